/*
 * Edits the forced server address held by root.link. Choosing the address opens the keyboard,
 * which hands its text to TakeAddress. A valid address is stored and the page is entered again;
 * any other goes to the confirm page, whose answer reaches OnDecided, which returns here and may
 * reopen the keyboard. Clear and Reconnect act at once, without the keyboard.
 */
using Kesp.Engine;
using Kesp.Utils;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>Forces the address of the console to connect to.</summary>
    private sealed class StateServerIPMenu(HalvoHomePause my) : DebugPage(my, "Server IP")
    {
        private const int iAddress = 0, iClear = 1, iReconnect = 2;
        /// <summary>
        /// The longest dotted address has four groups of three digits and three dots, 15
        /// characters.
        /// </summary>
        private const int LongestAddress = 15;

        /// <summary>
        /// Gray is added only while no server is forced, so it has to be read again after each
        /// change.
        /// </summary>
        private Kind ClearKind => Kind.wideFormField | Kind._nonClosing | (root.link.isClientsServerForced ? 0 : Kind._gray);

        public override void OnExit(StateBase stateTo)
        {
            base.OnExit(stateTo);
            root.tsKeyboardHomeMenu.CloseKeyboardUI();
        }

        protected override void AddItems()
        {
            list.AddParagraph("Only connect to this server. Leave blank to scan for servers.", align: TextAnchor.MiddleLeft);
            list.AddField(ServerAddressLabel, iAddress);
            list.AddField("Clear", iClear, kind: ClearKind);
            list.AddField("Reconnect", iReconnect);
        }

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case iAddress: QueryAddress(); break;
                case iClear:
                    root.link.ClientSetForcedServerIP("");
                    // The page is not entered again here, so the address and the state of Clear
                    // are updated one by one.
                    list.UpdateItem(iAddress, ServerAddressLabel);
                    list.UpdateItem(iClear, kind: ClearKind);
                    break;
                case iReconnect:
                    CloseMenu();
                    root.link.ClientForceReconnect("Manual IP Reconnect");
                    break;
                default: RejectUnknownItem(id); break;
            }
        }

        /// <summary>
        /// Letters are filtered out; the dot is let through beside the digits.
        /// </summary>
        private void QueryAddress() => root.tsKeyboardHomeMenu.QueryUserForString(
            "Server IP Address", root.link.forceServerConnectIP, (text, _) => TakeAddress(text),
            doAutoCaps: false, LongestAddress, KeyboardFilter.digit, alsoTheseChars: ".");

        private void TakeAddress(string text)
        {
            if (PlayerCommsClient.IsValidIPAddressFormat(text))
            {
                root.link.ClientSetForcedServerIP(text);
                // Going to the page itself lays out its items with the new address.
                GoTo(this);
            }
            else
            {
                // The refused text is only displayed, not stored, so editing again starts with the
                // address still in force.
                my.stateConfirmMenu.TransitionToDecideMenu(Localized.DelayedGet("Invalid IP"),
                    Localized.DelayedGet("Invalid IP Address format:"), OnDecided, Localized.DelayedGet("Edit"),
                    Localized.DelayedGet("Cancel"), detail: "\n" + text);
            }
        }

        // The keyboard is opened from this page, so that leaving the page takes it away.
        private void OnDecided(bool editAgain)
        {
            GoTo(this);
            if (editAgain)
            {
                list.CloseListUI();
                QueryAddress();
            }
        }
    }
}
