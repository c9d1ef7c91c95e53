using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>A question with two answers, and no other way out.</summary>
    private sealed class StateConfirmMenu(HalvoHomePause my) : MyBaseState(my)
    {
        private string confirmTitle = "", confirmQuery = "", confirmYes = "", confirmNo = "";
        private Action<bool> actionOnResult = _ => { };

        protected override string Title => confirmTitle;

        protected override MyBaseState? Back => null;

        protected override bool OffersLanguage => false;

        /// <summary>Asks the question in these very words. The handler decides which page comes next.</summary>
        public void TransitionToDecideMenu(string title, string query, Action<bool> handler, string yes, string no)
        {
            (confirmTitle, confirmQuery, actionOnResult, confirmYes, confirmNo) = (title, query, handler, yes, no);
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
            TransitionToDecideMenu(Localized.Get("Confirm"), Localized.Get(query), OnAnswer, Localized.Yes, Localized.No);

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
            "Stop play for all and return to game menu?", () => root.networkEventXfer?.Send_EndPlay(), stateOnCancel);

        protected override void OpenList() => list.DialogConfirm(
            Title, confirmQuery, actionOnResult, confirmYes, confirmNo, DialogIconType.confirm, DialogDismissType.none);
    }
}
