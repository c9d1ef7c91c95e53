/*
 * Leads from the home menu to the settings pages, and most of those come back here by their Back.
 * AddItems decides which pages are offered, and OnChosen maps the id to the page.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The page behind the gear.</summary>
    private sealed class PreferencesMenu(HalvoHomePause my) : MyBaseState(my)
    {
        /// <summary>
        /// The ids only have to differ from each other; the order on the page comes from AddItems.
        /// </summary>
        private const int iControls = 1, iEffects = 8, iInfo = 9, iPerformance = 10, iDebugMenu = 100;

        protected override string Title => Localized.Get("Settings");

        protected override MyBaseState Back => my.stateHomeMenu;

        protected override void AddItems()
        {
            AddItem("Controls", iControls);
            AddItem("Effects", iEffects);
            AddItem("System", iInfo);
            AddItem("DEBUG MENU", iDebugMenu, when: root.isDebugMenuOn);
            // The value is a mask of sliders, so zero means that the performance page would have
            // none.
            AddItem("Performance", iPerformance, when: root.optionalPerfSliders != 0);
        }

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case iControls: GoTo(my.stateControlsMenu); break;
                case iEffects: GoTo(my.stateEffectsMenu); break;
                case iInfo: GoTo(my.infoMenu); break;
                case iPerformance: GoTo(my.perfMenu); break;
                case iDebugMenu: GoTo(my.stateDebugMenu); break;
            }
        }
    }
}
