/*
 * Gives debug pages a literal title, a default way back to the debug menu and a shared form for
 * their items.
 */
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>A page for developers, which is not translated.</summary>
    private abstract class DebugPage(HalvoHomePause my, string title) : MyBaseState(my)
    {
        protected override string Title => title;

        protected override MyBaseState Back => my.stateDebugMenu;

        /// <summary>
        /// Built on each read, so a label already shown must be updated after the address changes.
        /// </summary>
        protected string ServerAddressLabel => "Server IP:" + root.link.forceServerConnectIP;

        protected void AddDebugItem(string text, int id) => list.AddField(text, id, kind: Kind._nonClosing);
    }
}
