using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>
    /// The pause page covers the game's page, which is stashed until play goes on. What the console opens meanwhile shows over
    /// the pause page; a page that it opens takes the place of both.
    /// </summary>
    internal sealed class StatePaused(HalvoControllerSys my) : MyBaseState(my)
    {
        private readonly CoveredScreen covered = new(my);
        private StateBase? stateReturnTo;
        private string stashedOrbName = "";

        /// <summary>The console has opened a page of its own in this pause: the pause leaves the game rig to it.</summary>
        private bool isPageGivenUp;

        /// <summary>How often the game rig had been asked for a mode when the menu, sleep or the game's settings last covered the pause.</summary>
        private int numGameModeChangesAtLeaving;

        /// <summary>
        /// The pause's own page is what the game rig shows: nothing that the console opened since is over it or in its place. A
        /// close of the console's meanwhile waits for the pause to end, or it would take that page away.
        /// </summary>
        public bool isShowingItsPage => my.state == this && !isPageGivenUp && my.ShowingGameMode() is { Name: modeNameFlareOrb };

        public override void OnEnter(StateBase? stateFrom)
        {
            bool isComingBack = IsInterruption(stateFrom) || stateFrom is StateGameOptions or StatePaused;
            stateReturnTo = isComingBack ? null : stateFrom;
            isPageGivenUp &= isComingBack;

            // A keyboard or dialog that the console opened while the pause was covered shows over the pause's page.
            bool showsWhatWasAskedMeanwhile = isComingBack && my.numGameModeChanges != numGameModeChangesAtLeaving
                && my.isGameModeAsked && my.ShowingGameMode() is { } asked && asked == my.gameModeWanted;
            covered.Take();

            // On the way from the menu to the game's settings, whose first dialog may be showing already.
            if (my.isGameSettingsOpen)
            {
                return;
            }

            my.flareOrb.Enabled = true;
            CondLog.Debug.Log(":::::::::PAUSE OnEnter(): wasReady = {0}, isScreenStashed = {1}, isShowingHomeMenu = {2}",
                stateFrom is StateReady, my.isScreenStashed, my.isShowingHomePauseMenu);
            if (isPageGivenUp)
            {
                return;
            }

            // The pause's own page, which the game did not ask for: what it covers comes back as it was.
            if (!showsWhatWasAskedMeanwhile)
            {
                my.gameModes.SwitchTo(modeNameFlareOrb);
            }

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
                if (my.isGameSettingsOpen)
                {
                    return my.stateGameOptions;
                }

                // A dialog over the pause's page that the player has answered, or a keyboard that closed onto nothing, gives it back.
                if (!isPageGivenUp && my.ShowingGameMode() is null)
                {
                    my.gameModes.SwitchTo(modeNameFlareOrb);
                }

                return null;
            }

            return stateReturnTo?.ReInit() ?? (my.isPlayerReady ? my.stateReady : my.GetNextStateTowardPlayerReady());
        }

        public override void OnExit(StateBase stateTo)
        {
            stateReturnTo = null;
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

            numGameModeChangesAtLeaving = my.numGameModeChanges;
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

        /// <summary>
        /// The console opens a page while the pause, or the menu over it, shows: the page takes the place of the pause's and of
        /// the game's page that the pause holds, so that the pause's end brings neither back over it.
        /// </summary>
        public void GiveWayToGamePage()
        {
            if (my.isGameSettingsOpen || (!my.isScreenStashed && my.state != this))
            {
                return;
            }

            Unstash();
            isPageGivenUp = true;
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
