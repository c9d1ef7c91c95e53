/*
 * Shows the suspended mode on entry and then polls the link: a connected one restores the game
 * dialog mode and gives stateReady, one that is broadcasting gives stateSearching, and otherwise
 * the state stays.
 */
namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Waits for a suspended link to come back. No transition leads here.</summary>
    internal sealed class StateSuspended(HalvoControllerSys my) : MyBaseState(my)
    {
        public override void OnEnter(StateBase? stateFrom) => my.ChangeMode(ModeNames.Suspended, my.cameraRigGame);

        public override StateBase? OnUpdate()
        {
            if (!my.link.IsConnected)
            {
                return my.link.IsBroadcasting ? my.stateSearching : null;
            }

            my.ChangeMode(my.gameDialogMode, my.cameraRigGame);
            return my.stateReady;
        }
    }
}
