/*
 * Branches from the preferences to the four pages about the controller's surface, each of which
 * names this one as its way back. It holds no settings itself.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The ways to the settings of the controller's surface.</summary>
    private sealed class StateControlsMenu(HalvoHomePause my) : MyBaseState(my)
    {
        private const int iLocators = 1, iDiscInput = 2, iIndicators = 5, iTouchscreen = 6;

        protected override string Title => Localized.Get("Controls");

        protected override MyBaseState Back => my.preferencesMenu;

        protected override void AddItems()
        {
            AddItem("Indicators", iIndicators);
            AddItem("Disc Input", iDiscInput);
            AddItem("TouchScreen", iTouchscreen);
            // Those switches are sent to the console as events, so they are offered only while one
            // is connected.
            AddItem("Touch Locators", iLocators, when: IsConnected);
        }

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case iLocators: GoTo(my.stateTouchLocMenu); break;
                case iDiscInput: GoTo(my.stateDiscInputMenu); break;
                case iIndicators: GoTo(my.stateIndicatorsMenu); break;
                case iTouchscreen: GoTo(my.stateTouchscreenMenu); break;
                // The list has closed by now, so an id without a page closes the menu and logs an
                // error.
                default: RejectUnknownItem(id); break;
            }
        }
    }
}
