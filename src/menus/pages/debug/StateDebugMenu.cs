/*
 * Lists the diagnostic items and handles a chosen id in one of three ways: it opens another page,
 * acts on the controller's side, or sends the id to the console as a command. The items that only
 * make sense with a console are added only while connected. AddItems and OnChosen share the ids,
 * so a plain new command needs just a line in AddItems, while a page or local action needs its own
 * case too.
 */
using Kesp.Engine;
using static Kesp.Halvo.DebugStatusCommands;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>Diagnostic switches and the ways to the other debug pages. Most ids are the commands that they send.</summary>
    private sealed class StateDebugMenu(HalvoHomePause my) : DebugPage(my, "Debug Menu")
    {
        /// <summary>
        /// Ids for items that send no command. They must differ from the commands used here as ids,
        /// or two items would be confused.
        /// </summary>
        private const int iButtonNumbers = 100, iConsoleLog = 101;

        protected override MyBaseState Back => my.preferencesMenu;

        /// <summary>
        /// The sense is reversed: ignoring lost heartbeats means that the timeout is off.
        /// </summary>
        private string ClientTimeoutLabel => root.linkManager.ignoreHeartbeatLost ? "Client Timeout OFF" : "Client Timeout ON";

        protected override void AddItems()
        {
            if (IsConnected)
            {
                AddDebugItem("Console Info...", (int)perfStats);
                AddDebugItem("Console Log...", iConsoleLog);
                AddDebugItem("Safe Area Toggle", (int)toggleSafeArea);
                AddDebugItem("Console LED Toggle", (int)toggleLedOverlay);
                AddDebugItem("Cycle Console Language", (int)cycleConsoleLanguage);
                AddDebugItem("Show Input Toggle", (int)toggleInputDisplay);
            }

            AddDebugItem("Button Edit Menu", (int)buttonEditMode);
            AddDebugItem("Button Numbers Toggle", iButtonNumbers);
            AddDebugItem("Disable Server Timeout", (int)serverTimeoutOff);
            AddDebugItem("Enable Server Timeout", (int)serverTimeoutOn);
            AddDebugItem(ClientTimeoutLabel, (int)toggleClientTimeout);
            list.AddButton(ServerAddressLabel, (int)serverIP, kind: Kind._nonClosing, align: TextAnchor.MiddleLeft);
        }

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                // The named cases stand above the range because their ids are command numbers too,
                // yet they must not be sent.
                case (int)perfStats: GoTo(my.statePerfMenu); break;
                case iConsoleLog: GoTo(my.stateConsoleLog); break;
                case (int)serverIP: GoTo(my.stateServerIPMenu); break;
                case (int)buttonEditMode: GoTo(my.stateButtonEditMenu); break;
                case (int)toggleClientTimeout: ToggleClientTimeout(); break;
                case iButtonNumbers: my.Scene.Shared<ActionButtonOrienter>().ToggleButtonLabels(); break;
                // Takes the commands without a case of their own, such as toggleSafeArea. LAST is
                // the exclusive upper bound.
                case >= 0 and < (int)LAST: my.DebugSendCommand((DebugStatusCommands)id); break;
                default: RejectUnknownItem(id); break;
            }
        }

        private void ToggleClientTimeout()
        {
            root.linkManager.ignoreHeartbeatLost = !root.linkManager.ignoreHeartbeatLost;
            if (root.linkManager.ignoreHeartbeatLost)
            {
                PlatformLog.Info("<color=red>Toggledd Timeout OFF. ignoreHeartbeatLost was false but will now be set to true.");
            }

            // The label is read after the flip, so it shows the new state.
            Relabel((int)toggleClientTimeout, ClientTimeoutLabel);
        }
    }
}
