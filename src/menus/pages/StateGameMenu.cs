/*
 * Leads from the home page into the running game's own menus. Returning to the game's main menu
 * stops play for all, so it is confirmed first, with No leading back here; the options open at
 * once.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The ways into the running game's own menus, for a game that has settings.</summary>
    private sealed class StateGameMenu(HalvoHomePause my) : MyBaseState(my)
    {
        private const int iGameMainMenu = 1, iGameOptions = 2;

        protected override string Title => Localized.Get("Game");

        protected override MyBaseState Back => my.stateHomeMenu;

        protected override void AddItems()
        {
            AddItem("Game Main Menu", iGameMainMenu);
            AddItem("Game Options", iGameOptions);
        }

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case iGameMainMenu: my.stateConfirmMenu.ConfirmEndPlay(this); break;
                // The list has closed by now and no page follows from here.
                case iGameOptions: root.OpenGameSettings(); break;
            }
        }
    }
}
