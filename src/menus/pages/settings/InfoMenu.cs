/*
 * Shows three paragraphs of state: the connection, the player and the version. The texts are
 * computed as the items are added, and nothing here can be chosen.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>Which console, which player, which version.</summary>
    private sealed class InfoMenu(HalvoHomePause my) : MyBaseState(my)
    {
        protected override string Title => Localized.Get("System");

        protected override MyBaseState Back => my.preferencesMenu;

        protected override void AddItems()
        {
            // Being ready to play takes precedence over merely being signed in.
            string player = root.isPlayerReady ? "Playing signed in as:" : root.isAnyoneSignedIn ? "signed_in_as" : "not_signed_in";
            AddText(IsConnected
                ? $"{Localized.Get("Console connected:")} \n{root.consoleNickname}"
                : Localized.Get("Not connected to a console."));
            AddText($"{Localized.Get(player)}\n{root.GetPlayerName()}");
            AddText("V " + Version.versionStr);
        }

        /// <summary>
        /// Each paragraph is placed from the one before it, so the order of the calls is the order
        /// on the page.
        /// </summary>
        private void AddText(string text) => list.AddParagraph(text, Previous.Below.Offset(-32));
    }
}
