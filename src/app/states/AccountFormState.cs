/*
 * Draws the account form on the system list and routes what the player picks in it. A derived
 * state calls ShowForm, supplying its own left icon, and the list reports picks to OnChosen. Name
 * edits write straight into the shared form, while a typed password is handed to
 * stateConfirmPassword first.
 */
using Kesp.Utils;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The form of an account, new or the player's own.</summary>
    internal abstract class AccountFormState(HalvoControllerSys my) : ScreenState(my)
    {
        protected const int idLeave = 3, idFinish = 4, idDelete = 6;
        private const int idNickName = 0, idLastName = 1, idPassword = 2, idLanguageRow = 5;

        /// <summary>Whether names are limited to the characters of a new account.</summary>
        protected abstract bool FiltersNames { get; }

        protected void ShowForm(DialogDismissType dismiss, LanguageInfo language, string leftIcon, int idLeft)
        {
            Open(Localized.Get("Edit"), OnChosen, dismiss);
            list.AddField($"{Localized.Get("Nickname")}<color=green>*</color>{Localized.COLON} {form.nickName}", idNickName);
            list.AddField(ListTexts.Labelled("Password", ListTexts.Masked(form.password)), idPassword);
            list.AddField(ListTexts.Labelled("Language", language.displayName), idLanguageRow);
            list.AddIcon(leftIcon, idLeft, Panel.LowerLeft, Kind.imageButton);
            // An empty nickname only greys the icon; OnChosen still handles idFinish then and goes
            // to stateNoNickname.
            var finishKind = form.nickName.Length > 0 ? Kind.imageButton : Kind.imageButton | Kind._gray;
            list.AddIcon("Dialogs/ui_icon_ctrl_check_white.png", idFinish, Panel.LowerRight, finishKind);
            list.FlushAddedItems();
        }

        /// <summary>
        /// Picks without a case here, such as idDelete, do nothing unless an override handles them
        /// before calling this.
        /// </summary>
        protected virtual void OnChosen(int id)
        {
            switch (id)
            {
                case idNickName: Edit(form.nickNameField, () => GoTo(this), FiltersNames); break;
                case idLastName: Edit(form.lastNameField, () => GoTo(this), FiltersNames); break;
                case idPassword: AskSecret(form.passwordField, OnPasswordTyped); break;
                case idLanguageRow: GoTo(my.stateLanguageSelect); break;
                case idFinish: GoTo(form.nickName.Length > 0 ? my.stateCreateAccount : my.stateNoNickname); break;
            }
        }

        // The form's password stays as it is until the new one is confirmed.
        private void OnPasswordTyped(string? typed)
        {
            // A cancel gives null and returns to the form. A blank answer counts as no change only
            // when there was no password: with one set, it goes on to confirmation, which lets the
            // player remove it.
            if (typed?.Trim() is not { } password || (password.Length == 0 && form.password.Length == 0))
            {
                GoTo(this);
                return;
            }

            clogDialog.Log("Player edited {0}", form.passwordField.label);
            my.stateConfirmPassword.Begin(this, password);
        }
    }
}
