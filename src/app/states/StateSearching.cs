/*
 * Covers the time from looking for a console to holding a player slot on it. While the link
 * broadcasts, updates look at the consoles found and pick one or hand over to the selection list.
 * Once broadcasting stops, they wait for the slot and go on to sign-in.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Waits for a console to answer, and then for its slot.</summary>
    internal sealed class StateSearching(HalvoControllerSys my) : MyBaseState(my)
    {
        private const float LeastSeconds = 1;

        private float timeStart;
        private bool didChangeText;

        public override void OnEnter(StateBase? stateFrom)
        {
            (timeStart, didChangeText) = (Now, false);
            bool hasMetAConsole = my.consoleState != ConsoleState.UnInitialized;
            my.ShowSearchScreen(Localized.Get(hasMetAConsole ? "Waiting for Halvo ..." : "Searching for Halvo ..."));
            clogRemote.Log("Starting Search for Halvo");
            if (my.link.IsDisconnected)
            {
                my.link.checkForServer();
            }
        }

        public override StateBase? OnUpdate()
        {
            if (my.link.IsBroadcasting)
            {
                var consoles = my.listServerIPAddresses;
                // A single console is taken without asking if automatic connection is on; the
                // state stays, and later updates take the path below once broadcasting ends.
                if (consoles is [var only] && my.linkManager.clientConnectAutomatically)
                {
                    my.link.SelectServer(only.consoleIP);
                    return null;
                }

                return consoles.Count > 0 ? my.stateSelectServer : null;
            }

            if (!didChangeText)
            {
                didChangeText = true;
                my.textSearching.Text = ConnectingText;
            }

            // The second counts from entry, not from connecting: entered at 10.0 with a slot at
            // 10.4, it leaves just after 11.0.
            return Now - timeStart > LeastSeconds && my.hasPlayerSlot ? my.stateSignInRouting : null;
        }
    }
}
