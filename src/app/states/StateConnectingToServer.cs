namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Waits for the chosen console to give the player a slot.</summary>
    internal sealed class StateConnectingToServer(HalvoControllerSys my) : MyBaseState(my)
    {
        public override void OnEnter(StateBase? stateFrom) => my.ShowSearchScreen(ConnectingText);

        public override StateBase? OnUpdate() =>
            my.link.IsBroadcasting ? my.stateSearching : my.hasPlayerSlot ? my.stateSignInRouting : null;
    }
}
