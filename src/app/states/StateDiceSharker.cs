namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The dice shaker has the touch-screen area, and the page's sound is off.</summary>
    internal sealed class StateDiceSharker(HalvoControllerSys my) : MyBaseState(my)
    {
        public override void OnEnter(StateBase? stateFrom)
        {
            // The menu or sleep has given back the console's keyboard or list that was over the shaker: the shaker comes back
            // when that ends.
            if (!(IsInterruption(stateFrom) && my.isGameQuestionShowing))
            {
                my.ChangeMode(null, my.cameraRigDice);
            }

            my.audioListenerMain.Enabled = false;
        }

        // The console may have closed the shaker while the menu or sleep covered it.
        public override StateBase? OnUpdate() => my.isDiceShakerEnabled ? null : my.GetStateOfSignedInPlayer();

        public override void OnExit(StateBase stateTo)
        {
            my.audioListenerMain.Enabled = true;

            // What covers the shaker for a while takes it as it is, and gives it back.
            if (!IsInterruption(stateTo))
            {
                my.ChangeMode(null, my.cameraRigGame);
            }
        }
    }
}
