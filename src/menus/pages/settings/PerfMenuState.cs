/*
 * Supplies LevelsPage with the performance values, using PerfSettingKind as slider id.
 */
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The performance settings that the game offers.</summary>
    private sealed class PerfMenuState(HalvoHomePause my) : LevelsPage(my, HomeMenuAction.PerformanceSettings)
    {
        protected override string Title => Localized.Get("Performance");

        protected override MyBaseState Back => my.preferencesMenu;

        /// <summary>
        /// Only kinds whose bit is set get a slider. With no bit set the page would be empty, and
        /// PreferencesMenu then offers no item for it.
        /// </summary>
        protected override void AddItems() => AddSliders(root.perfSettingValues, (int)root.optionalPerfSliders, GetPerfSettingLocKey);

        protected override void SetLevel(int id, float level) => root.SetPerfSettingValue((PerfSettingKind)id, level);
    }
}
