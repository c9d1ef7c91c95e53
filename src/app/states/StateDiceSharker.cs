namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The dice shaker has the touch-screen area, and the page's sound is off.</summary>
    internal sealed class StateDiceSharker(HalvoControllerSys my) : MyBaseState(my)
    {
        public override void OnEnter(StateBase? stateFrom)
        {
            my.ChangeMode(null, my.cameraRigDice);
            my.audioListenerMain.Enabled = false;
        }

        // The console may have closed the shaker while the menu or sleep covered it.
        public override StateBase? OnUpdate() => my.isDiceShakerEnabled ? null : my.GetStateOfSignedInPlayer();

        public override void OnExit(StateBase stateTo)
        {
            my.audioListenerMain.Enabled = true;
            my.ChangeMode(null, my.cameraRigGame);
        }
    }
}
