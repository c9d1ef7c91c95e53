using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The pause page covers the game's page, which is stashed until play goes on.</summary>
    internal sealed class StatePaused(HalvoControllerSys my) : MyBaseState(my)
    {
        private readonly CoveredScreen covered = new(my);
        private StateBase? stateReturnTo;
        private string stashedOrbName = "";

        /// <summary>The pause's page shows in the game rig, over what the game had there.</summary>
        public bool isCoveringGameRig { get; private set; }

        public override void OnEnter(StateBase? stateFrom)
        {
            stateReturnTo = IsInterruption(stateFrom) || stateFrom is StateGameOptions or StatePaused ? null : stateFrom;
            covered.Take();

            // On the way from the menu to the game's settings, whose first dialog may be showing already.
            if (my.isGameSettingsOpen)
            {
                return;
            }

            // The pause's own page, which the game did not ask for: what it covers comes back as it was.
            my.flareOrb.Enabled = true;
            my.gameModes.SwitchTo(modeNameFlareOrb);
            isCoveringGameRig = true;
            CondLog.Debug.Log(":::::::::PAUSE OnEnter(): wasReady = {0}, isScreenStashed = {1}, isShowingHomeMenu = {2}",
                stateFrom is StateReady, my.isScreenStashed, my.isShowingHomePauseMenu);
            if (!my.isScreenStashed)
            {
                Stash();
            }

            if (!my.isShowingHomePauseMenu && my.isGameInSession)
            {
                my.SetOrbToPauseScreen();
            }
        }

        public override StateBase? OnUpdate()
        {
            if (my.consoleState is ConsoleState.GamePaused or ConsoleState.GameInOptions)
            {
                return my.isGameSettingsOpen ? my.stateGameOptions : null;
            }

            return stateReturnTo?.ReInit() ?? (my.isPlayerReady ? my.stateReady : my.GetNextStateTowardPlayerReady());
        }

        public override void OnExit(StateBase stateTo)
        {
            (stateReturnTo, isCoveringGameRig) = (null, false);
            if (my.isScreenStashed && stateTo is not (StateGameOptions or StateHomeMenu))
            {
                Unstash();
            }
            else
            {
                PlatformLog.Warning($"statePause Exiting to {stateTo.name} "
                    + $"with isScreenStashed ={my.isScreenStashed} without unstashing {stashedOrbName}");
            }

            // The game's settings have taken the screen, and give it back themselves.
            if (stateTo is not StateGameOptions)
            {
                covered.Restore();
            }
        }

        /// <summary>Gives the game its page back, if the pause still holds it.</summary>
        public void Unstash()
        {
            if (my.isScreenStashed)
            {
                PlatformLog.Warning(" < < < < < < < < < < < < < statePaused UNSTASHING ORB " + stashedOrbName);
                my.flareOrb.UnstashOrb();
                my.isScreenStashed = false;
            }
        }

        private void Stash()
        {
            if (my.flareOrb.theCurrentOrb is GamePausePage or SystemPausePage)
            {
                PlatformLog.Error("Was about to stash the pause screen!");
                return;
            }

            stashedOrbName = my.flareOrb.theCurrentOrb;
            PlatformLog.Warning($" > > > > > > > > > > > > statePaused STASHING ORB '{stashedOrbName}'");
            my.flareOrb.StashOrb();
            my.isScreenStashed = true;
        }
    }
}
