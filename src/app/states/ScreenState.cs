namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>A state that talks to the player through the system list and keyboard, and takes both away when it is left.</summary>
    internal abstract class ScreenState(HalvoControllerSys my) : MyBaseState(my)
    {
        protected TSListScroll list => my.tsListScrollSystem;

        protected SignInForm form => my.signInForm;

        public override void OnExit(StateBase stateTo)
        {
            list.CloseListUI();
            my.tsKeyboardSystem.CloseKeyboardUI();
        }

        protected void Open(
            string header = "", TSListScroll.CallBackListdResult? onChosen = null,
            DialogDismissType dismiss = DialogDismissType.none, DialogIconType icon = DialogIconType.none, bool offersLanguage = false)
        {
            my.ChangeMode(ModeNames.SystemDialog, my.cameraRigGame);
            my.languageButton.SetActive(offersLanguage);
            list.QueryUserFromList(ListTexts.Title(header), onChosen, QuestionDialogs.borderColor, icon, dismiss);
        }

        /// <summary>Has the player edit a field of the form. What was typed is kept, also on cancel.</summary>
        protected void Edit(
            SignInForm.FieldParams field, Action then, bool isName = false,
            bool startsEmpty = false, bool trims = true, string verb = "edited") =>
            my.tsKeyboardSystem.QueryUserForString(field.Prompt, startsEmpty ? "" : field.fieldValue, (text, _) =>
            {
                field.fieldValue = trims ? text.Trim() : text;
                clogDialog.Log("Player {0} {1}: {2}", verb, field.label, field.fieldValue);
                then();
            }, field.autoShift, field.charLimit, isName ? accountFilter : 0, "", isName ? accountIncludeChars : "");

        /// <summary>Asks for a password without showing it; the answer is null when the player cancels.</summary>
        protected void AskSecret(SignInForm.FieldParams field, Action<string?> then, string? prompt = null) =>
            my.tsKeyboardSystem.QueryUserForString(
                prompt ?? field.Prompt, "", (text, status) => then(status == KeyboardResultStatus.cancel ? null : text),
                field.autoShift, field.charLimit, 0, "", "", sendEveryEdit: false, isMasked: true);
    }
}
