using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>
    /// The pause page covers the game's page, which is stashed until play goes on. What the console asks for during the pause
    /// shows over the pause page while it is open; a page that it opens takes the place of both.
    /// </summary>
    internal sealed class StatePaused(HalvoControllerSys my) : MyBaseState(my)
    {
        private readonly CoveredScreen covered = new(my);

        /// <summary>The game rig's modes that the console has asked for since its pause began: only these show over the pause's page.</summary>
        private readonly HashSet<SceneObject> askedInPause = [];

        private StateBase? stateReturnTo;
        private string stashedOrbName = "";

        /// <summary>The console is paused, or sleeps or shows its settings within its pause.</summary>
        private bool isConsolePaused;

        public override void OnEnter(StateBase? stateFrom)
        {
            stateReturnTo = IsInterruption(stateFrom) || stateFrom is StateGameOptions or StatePaused ? null : stateFrom;
            covered.Take();

            // On the way from the menu to the game's settings, whose first dialog may be showing already.
            if (my.isGameSettingsOpen)
            {
                return;
            }

            my.flareOrb.Enabled = true;
            CondLog.Debug.Log(":::::::::PAUSE OnEnter(): wasReady = {0}, isScreenStashed = {1}, isShowingHomeMenu = {2}",
                stateFrom is StateReady, my.isScreenStashed, my.isShowingHomePauseMenu);
            ShowOnTop();
        }

        public override StateBase? OnUpdate()
        {
            if (my.consoleState is ConsoleState.GamePaused or ConsoleState.GameInOptions)
            {
                if (my.isGameSettingsOpen)
                {
                    return my.stateGameOptions;
                }

                // A list that the player has answered leaves nothing showing.
                if (my.ShowingGameMode() is null)
                {
                    ShowOnTop();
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
        }

        /// <summary>
        /// Shows what the console last asked for if it asked for it during its pause and it is still open; or else the pause's
        /// page, over what the console asked for before. That shows again when the pause ends.
        /// </summary>
        public void ShowOnTop()
        {
            if (my.gameModeToShow is { } asked && askedInPause.Contains(asked))
            {
                my.ShowInGameRig(asked);
                return;
            }

            my.gameModes.SwitchTo(modeNameFlareOrb);
            if (!my.isScreenStashed)
            {
                Stash();
            }

            if (!my.isShowingHomePauseMenu && my.isGameInSession)
            {
                my.SetOrbToPauseScreen();
            }
        }

        /// <summary>
        /// The game rig has been asked for a mode: during the console's pause, that mode shows over the pause's page. What the
        /// game's settings ask for ends with them.
        /// </summary>
        public void NoteAsked(SceneObject? mode)
        {
            if (isConsolePaused && !my.isGameSettingsOpen && mode is not null)
            {
                askedInPause.Add(mode);
            }
        }

        /// <summary>The console's pause begins with its GamePaused, and ends with any state but its settings or sleep.</summary>
        public void OnConsoleState(ConsoleState consoleState)
        {
            if (consoleState == ConsoleState.GamePaused)
            {
                isConsolePaused = true;
            }
            else if (consoleState is not (ConsoleState.GameInOptions or ConsoleState.Sleeping))
            {
                isConsolePaused = false;
                askedInPause.Clear();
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
