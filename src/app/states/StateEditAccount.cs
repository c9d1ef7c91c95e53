/*
 * Lets the signed-in player change or delete their account once the password check has passed.
 * Without it OnEnter draws nothing and OnUpdate sends them to statePasswordCheck.
 * CaptureOriginalValues takes a snapshot that serves both to detect changes and to undo them on
 * leaving. OnChosen handles closing, saving and deletion itself and passes the field edits to the
 * base form.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The form of the signed-in player's own account, which can also delete it.</summary>
    internal sealed class StateEditAccount(HalvoControllerSys my) : AccountFormState(my)
    {
        private (string, string, string, string, string) originalValues;

        /// <summary>The owner has given their password for this edit.</summary>
        public bool isPasswordChecked { get; set; }

        /// <summary>
        /// Tuples compare by value, so a name changed and then typed back counts as no change.
        /// </summary>
        public bool didSomethingChange => form.Values != originalValues;

        protected override bool FiltersNames => false;

        /// <summary>
        /// Must run when the form holds the account's values and before any edit, or a cancel would
        /// restore the wrong ones.
        /// </summary>
        public void CaptureOriginalValues() => originalValues = form.Values;

        public override void OnEnter(StateBase? stateFrom)
        {
            if (isPasswordChecked)
            {
                ShowForm(DialogDismissType.close, form.langInfo ?? my.languageInfo,
                    "Dialogs/ui_icon_ctrl_trash_white.png", idDelete);
            }
        }

        public override StateBase? OnUpdate() => isPasswordChecked ? null : my.statePasswordCheck;

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case idLeave or TSListScroll.idClose:
                    // An abandoned password must not be saved along with the next edit.
                    (form.Values, isPasswordChecked) = (originalValues, false);
                    GoTo(my.stateWelcome);
                    break;
                // Nothing to save, so no request is sent to the console.
                case idFinish when !didSomethingChange:
                    GoTo(my.stateWelcome);
                    break;
                case idFinish when form.nickName.Length > 0:
                    isPasswordChecked = false;
                    GoTo(my.stateCreateAccount);
                    break;
                case idDelete:
                    list.DialogConfirm(my.GetPlayerName(),
                        $"{Localized.Get("delete_account_action")}\n\n{Localized.Get("Are you sure?")}",
                        OnDeleteAnswered, Localized.Yes, Localized.No, DialogIconType.confirm, DialogDismissType.back);
                    break;
                // Finishing with changes but no nickname also lands here, and the base goes to
                // stateNoNickname.
                default:
                    base.OnChosen(id);
                    break;
            }
        }

        private void OnDeleteAnswered(bool isConfirmed)
        {
            if (isConfirmed)
            {
                // Sent before the sign-in is forgotten, as it takes the guid from the form's
                // account.
                my.networkEventXfer?.Send_RequestAccountDeletion(form.playerAccount?.guid);
                my.ForgetSignIn();
                isPasswordChecked = false;
            }

            GoTo(isConfirmed ? my.stateSignIn : this);
        }
    }
}
