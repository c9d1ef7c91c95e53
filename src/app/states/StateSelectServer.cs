/*
 * Lists the consoles found while the link is broadcasting and connects to the one chosen. OnUpdate
 * rebuilds the list whenever the link flags a change, and falls back to searching when
 * broadcasting ends. A choice leads on to stateConnectingToServer.
 */
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The consoles that have answered, to choose from.</summary>
    internal sealed class StateSelectServer(HalvoControllerSys my) : ScreenState(my)
    {
        public override void OnEnter(StateBase? stateFrom) => ShowConsoles();

        public override StateBase? OnUpdate()
        {
            if (!my.link.IsBroadcasting)
            {
                return my.stateSearching;
            }

            if (my.link.isUpdatedListServer)
            {
                ShowConsoles();
            }

            return null;
        }

        private void ShowConsoles()
        {
            // The flag is cleared with each drawing, so that OnUpdate redraws for a new change and
            // not at every update.
            my.link.ClearUpdatedListServerIPAddressesFlag();
            var consoles = my.listServerIPAddresses;
            // Button ids are positions in consoles, which lets the callback index the list that
            // the buttons were made from.
            Open(Localized.Get("Choose Halvo:"), id => Choose(consoles[id]));
            foreach (var (id, console) in consoles.Index())
            {
                string preferred = console.consoleIP == my.link.forceServerConnectIP ? " " + Localized.Get("preferred") : "";
                // Only the last part of the address is shown: one ending in 42 begins with ".42",
                // followed by the preferred mark if it is the forced address, and then the name.
                string text = $".{console.consoleIP.Split('.')[^1]}{preferred}{Localized.COLON} {console.consoleName}";
                list.AddButton(text, id, align: TextAnchor.MiddleLeft);
            }

            list.FlushAddedItems();
        }

        private void Choose(PlayerCommsClient.ServerBrowserInfo console)
        {
            // The name is kept on the controller because the sign-in list uses it as its title.
            my.consoleNickname = console.consoleName;
            my.link.SelectServer(console.consoleIP);
            GoTo(my.stateConnectingToServer);
        }
    }
}
