namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The home and pause menu covers another state, and returns to it.</summary>
    internal sealed class StateHomeMenu(HalvoControllerSys my) : MyBaseState(my)
    {
        private readonly CoveredScreen covered = new(my);
        private StateBase? stateReturnTo;
        private bool doExitHomeMenu;

        /// <summary>The menu goes with the next update.</summary>
        public void Close() => doExitHomeMenu = true;

        public override void OnEnter(StateBase? stateFrom)
        {
            doExitHomeMenu = false;
            if (stateFrom is not (StateHomeMenu or StateSleeping))
            {
                stateReturnTo = stateFrom;
                covered.Take();
            }

            my.ChangeMode(ModeNames.HomeMenu, my.cameraRigHomeMenu);
            PrepareMenu(on: true);
            my.OnHomeMenuToggled?.Invoke(true);
        }

        // A dialog of the console takes the touch-screen area from the menu, which closes the menu too.
        public override StateBase? OnUpdate() => doExitHomeMenu || !my.isShowingHomePauseMenu ? stateReturnTo?.ReInit() : null;

        public override void OnExit(StateBase stateTo)
        {
            PrepareMenu(on: false);

            // A dialog or keyboard of the console that took the screen from the menu stays up: the console waits for its answer.
            covered.Restore();
            my.OnHomeMenuToggled?.Invoke(false);
        }

        private void PrepareMenu(bool on)
        {
            my.halvoHomePause.Show(on);
            if (!my.isGameSettingsOpen)
            {
                my.networkEventXfer?.Send_HomeMenuActivity(on ? HomeMenuAction.OpenMenu : HomeMenuAction.None);
            }
        }
    }
}
