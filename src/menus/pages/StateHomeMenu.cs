/*
 * Builds the menu's first page from the current state of the link, the sign-in and the game. While
 * it shows, it listens to the root's game state and rebuilds itself on a change, so that the items
 * on offer keep up. Choices lead to another page or to the confirm page, except the screen lock,
 * which is switched in place. The battery image lies outside the list, so this page shows and
 * hides it itself.
 */
using Kesp.Utils;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The first page: the ways out of the game, the screen lock and the battery.</summary>
    private sealed class StateHomeMenu(HalvoHomePause my) : MyBaseState(my)
    {
        /// <summary>
        /// These must differ from the list's idLanguage and idClose, which the base class handles
        /// before OnChosen is reached.
        /// </summary>
        private const int iSignOut = 0, iGameMainMenu = 2, iHalvoHome = 3, iSettings = 4, iConsole = 9, iScreenLock = 10, iGame = 12;

        /// <summary>
        /// A signed-in player without a name, null or empty, gets the plain title too.
        /// </summary>
        protected override string Title =>
            IsSignedIn && root.GetPlayerName() is { Length: > 0 } player ? player : Localized.Get("Menu");

        protected override MyBaseState? Back => null;

        private bool IsSignedIn => IsConnected && root.isAnyoneSignedIn;

        private string LockIcon => root.isScreenLockOn ? "Dialogs/rotate_locked.png" : "Dialogs/rotate_unlocked_black.png";

        public override void OnEnter(StateBase? stateFrom)
        {
            root.OnGameStateChanged += OnGameStateChanged;
            base.OnEnter(stateFrom);
        }

        public override void OnExit(StateBase stateTo)
        {
            base.OnExit(stateTo);
            // Without this a later change of state would build the page again over another page or
            // a hidden menu.
            root.OnGameStateChanged -= OnGameStateChanged;
            my.batteryImage.SceneObject.SetActive(false);
        }

        protected override void AddItems()
        {
            ShowBattery();
            AddItem("Console", iConsole);
            AddItem("Sign Out", iSignOut, when: IsSignedIn);
            AddItem("Halvo Home", iHalvoHome, when: IsConnected && root.consoleState != ConsoleState.SystemApp);
            // This and the next item exclude each other: a game with settings gets a page of its
            // own, one without gets the main menu directly.
            AddItem("Game", iGame, when: root.isPlayerInGameSession && root.isGameSettingsEnabled);
            AddItem("Game Main Menu", iGameMainMenu, when: root.isPlayerInGameSession && !root.isGameSettingsEnabled);
            // With no page behind this one, the close id shuts the whole menu.
            list.AddIcon("Dialogs/Back_26x26.png", TSListScroll.idClose, Panel.LowerLeft);
            list.AddIcon(LockIcon, iScreenLock, Panel.LowerCenter, Kind._nonClosing);
            list.AddIcon("Dialogs/Gear_01_26x26.png", iSettings, Panel.LowerRight);
        }

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case iConsole: GoTo(my.consoleMenu); break;
                case iGame: GoTo(my.stateGameMenu); break;
                case iSettings: GoTo(my.preferencesMenu); break;
                case iGameMainMenu: my.stateConfirmMenu.ConfirmEndPlay(this); break;
                case iSignOut:
                    string query = Localized.DelayedGet(root.isPlayerInGameSession ? "signout_warning" : "Sign out?");
                    // Names no page for No, so that answer leads back to this one.
                    my.stateConfirmMenu.TransitionToConfirmMenu(HomeMenuAction.Withdraw, query, SignOut);
                    break;
                case iHalvoHome:
                    my.stateConfirmMenu.ConfirmCommand(HomeMenuAction.HalvoHome,
                        Localized.DelayedGet("Close game and return to Halvo system menu?"), () => root.networkEventXfer?.Send_EndGame());
                    break;
                case iScreenLock:
                    my.ToggleScreenLock();
                    // The item does not close the list, so the page is not rebuilt and the icon
                    // has to be changed by hand.
                    list.UpdateItem(iScreenLock, LockIcon);
                    break;
                default: RejectUnknownItem(id); break;
            }
        }

        private void OnGameStateChanged(ConsoleState consoleState) => ShowPage();

        private void ShowBattery()
        {
            // Picks the nearest icon: with 5 icons a level of 0.6 gives 2.4 and so index 2. The
            // clamp keeps odd levels inside the list, but an empty list of icons would throw.
            int index = (int)MathF.Round(Math.Clamp(root.GetBatteryLevel(), 0, 1) * (my.batteryIcons.Count - 1));
            my.batteryImage.Sprite = my.batteryIcons[index];
            my.batteryImage.SceneObject.SetActive(true);
        }

        private void SignOut()
        {
            // The confirm page closes the menu once more after this returns, so closing has to
            // bear being repeated.
            CloseMenu();
            root.SignOut();
        }
    }
}
