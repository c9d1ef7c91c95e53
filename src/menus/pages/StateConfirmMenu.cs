using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>A question with two answers, and no other way out.</summary>
    private sealed class StateConfirmMenu(HalvoHomePause my) : MyBaseState(my)
    {
        // Keys, looked up when the page shows; the detail follows the question as it stands.
        private string confirmTitle = "", confirmQuery = "", confirmDetail = "", confirmYes = "", confirmNo = "";
        private Action<bool> actionOnResult = _ => { };

        protected override string Title => Localized.Get(confirmTitle);

        protected override MyBaseState? Back => null;

        protected override bool OffersLanguage => false;

        /// <summary>
        /// Asks the question of these keys, followed by a detail such as what the player typed. The handler decides which page
        /// comes next.
        /// </summary>
        public void TransitionToDecideMenu(string title, string query, Action<bool> handler, string yes, string no, string detail = "")
        {
            (confirmTitle, confirmQuery, confirmDetail, actionOnResult) = (title, query, detail, handler);
            (confirmYes, confirmNo) = (yes, no);
            GoTo(this);
        }

        /// <summary>
        /// Asks before something that concerns the console, which is told what the player is about to do. The menu goes on with the
        /// home page unless another is named.
        /// </summary>
        public void TransitionToConfirmMenu(HomeMenuAction hmAction, string query, Action confirmedCallBack,
            MyBaseState? stateOnCancel = null, bool closeOnConfirm = true)
        {
            SendActivity(hmAction);
            TransitionToDecideMenu(
                Localized.DelayedGet("Confirm"), query, OnAnswer, Localized.DelayedGet("Yes"), Localized.DelayedGet("No"));

            void OnAnswer(bool confirmed)
            {
                if (confirmed)
                {
                    confirmedCallBack();
                }

                if (confirmed && closeOnConfirm)
                {
                    CloseMenu();
                    return;
                }

                GoTo((confirmed ? null : stateOnCancel) ?? my.stateHomeMenu);
                SendActivity(HomeMenuAction.OpenMenu);
            }
        }

        /// <summary>Asks before a command that goes to the console; nothing is done if the link has gone by the answer.</summary>
        public void ConfirmCommand(HomeMenuAction hmAction, string query, Action command,
            MyBaseState? stateOnCancel = null, bool closeOnConfirm = true) =>
            TransitionToConfirmMenu(hmAction, query, () =>
            {
                if (IsConnected)
                {
                    command();
                }
            }, stateOnCancel, closeOnConfirm);

        public void ConfirmEndPlay(MyBaseState stateOnCancel) => ConfirmCommand(HomeMenuAction.EndPlay,
            Localized.DelayedGet("Stop play for all and return to game menu?"), () => root.networkEventXfer?.Send_EndPlay(),
            stateOnCancel);

        protected override void OpenList() => list.DialogConfirm(Title, Localized.Get(confirmQuery) + confirmDetail, actionOnResult,
            Localized.Get(confirmYes), Localized.Get(confirmNo), DialogIconType.confirm, DialogDismissType.none);
    }
}
