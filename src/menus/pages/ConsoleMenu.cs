/*
 * Offers the power commands that suit the connected console, or just a notice when there is none.
 * A choice goes to the confirm page, which runs the root's command on Yes if the link is still up,
 * and comes back here on No.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The console's power. A home application on a phone or a computer can only be closed.</summary>
    private sealed class ConsoleMenu(HalvoHomePause my) : MyBaseState(my)
    {
        private const int iSleep = 1, iShutdown = 2, iRestart = 3;

        protected override string Title => string.IsNullOrEmpty(root.consoleNickname) ? Localized.Get("Halvo") : root.consoleNickname;

        protected override MyBaseState Back => my.stateHomeMenu;

        private bool isHalvoHome => root.isHalvoHomeServer;

        /// <summary>
        /// Gives a key, not the finished text, since the confirm page looks it up when it shows. A
        /// home application that is running a game gets "shutoff_dialog_HH_Game".
        /// </summary>
        private string ShutdownQuery => Localized.DelayedGet(
            !isHalvoHome ? "shutoff_dialog" : root.isServerAGame ? "shutoff_dialog_HH_Game" : "shutoff_dialog_HH_Menu");

        protected override void AddItems()
        {
            if (!IsConnected)
            {
                list.AddParagraph(Localized.Get("Not connected to a console."), Panel.MiddleCenter);
                // No buttons are added, so the back button and the language button are the ways
                // on.
                return;
            }

            list.AddLabel(Localized.Get("console_power_options"), Previous.Below.Offset(-16));
            AddItem("console_sleep", iSleep, when: !isHalvoHome);
            AddItem(isHalvoHome ? "console_shutdown_HH" : "console_shutdown", iShutdown);
            AddItem("console_restart", iRestart, when: !isHalvoHome);
        }

        protected override void OnChosen(int id)
        {
            var confirm = my.stateConfirmMenu;
            switch (id)
            {
                case iSleep:
                    // Unlike the other two, a confirmed sleep leaves the menu open: the confirm
                    // page goes on to the home page and reports the menu as opened again.
                    confirm.ConfirmCommand(
                        HomeMenuAction.SleepConsole, Localized.DelayedGet("sleep_dialog"), root.SleepHalvo, this, closeOnConfirm: false);
                    break;
                case iShutdown:
                    confirm.ConfirmCommand(HomeMenuAction.ShutDownConsole, ShutdownQuery, root.ShutdownHalvo, this);
                    break;
                case iRestart:
                    confirm.ConfirmCommand(HomeMenuAction.ResetConsole, Localized.DelayedGet("restart_dialog"), root.RestartHalvo, this);
                    break;
            }
        }
    }
}
