/*
 * Shows a table of labels and commands and sends the chosen one with PerfSendCommand. The
 * command's number is the item's id, so a new row in the table is both shown and sent without
 * further code. The order of the rows sets the order on the page, whatever the numbers are.
 */
using static Kesp.Halvo.PerfStatsCommands;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The commands of the console's performance overlay.</summary>
    private sealed class StatePerfMenu(HalvoHomePause my) : DebugPage(my, "Console Info")
    {
        /// <summary>
        /// The last eight rows are computed: i = 0 gives "Custom 1" with toggleCustom1, and i = 7
        /// gives "Custom 8" with toggleCustom1 + 7. This needs the eight custom commands to be
        /// numbered in succession.
        /// </summary>
        private static readonly (string Label, PerfStatsCommands Command)[] Items =
        [
            ("Show Hide", toggleDisplay),
            ("System Custom", toggleDisplayDriver),
            ("Cycle Location", cycleLocation),
            ("Halvo API Version", toggleHAPIVersion),
            ("Resolution", toggleResolution),
            ("Language", toggleConsoleLanguage),
            ("Fps", toggleFPS),
            ("Fps Avg", toggleFPSAvg),
            ("Fps Min", toggleFPSMin),
            ("Fps Max", toggleFPSMax),
            ("Reset Min Max", resetFPSMinMax),
            ("Local IP", toggleLocalIP),
            ("Connections", toggleConnections),
            ("Memory", toggleMem),
            ("Hardware", toggleSysHardwareInfo),
            ("Software", toggleSysSoftwareInfo),
            .. Enumerable.Range(0, 8).Select(i => ($"Custom {i + 1}", toggleCustom1 + i)),
        ];

        protected override void AddItems()
        {
            foreach (var (label, command) in Items)
            {
                AddDebugItem(label, (int)command);
            }
        }

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case >= 0 and < (int)LAST: my.PerfSendCommand((PerfStatsCommands)id); break;
                default: RejectUnknownItem(id); break;
            }
        }
    }
}
