/*
 * Guards a password change by having it typed twice before the form takes it. An account form
 * calls Begin, which asks for the repeat over that form; only an answer makes this the current
 * state. OnEnter then draws the dialog from the stored values, and each edit returns to it so that
 * the verdict is fresh. ReturnToForm ends the exchange on both OK and cancel.
 */
using Kesp.Engine;
using Kesp.Utils;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>A new password is typed again and given a hint. The form takes it only on a match and an OK.</summary>
    internal sealed class StateConfirmPassword(HalvoControllerSys my) : ScreenState(my)
    {
        private const int idCancel = 0, idOk = 1, idConfirm = 4, idHint = 5, idPassword = -2;

        private StateBase? previousState;
        private string newPassword = "", hintBefore = "";

        /// <summary>
        /// Both sides were trimmed, so outer spaces don't count, but case does: "Abc" does not
        /// match "abc".
        /// </summary>
        private bool IsMatch => form.confirm == newPassword;

        /// <summary>Asks for the confirmation, while <paramref name="accountForm"/> is still the current state.</summary>
        public void Begin(StateBase accountForm, string password)
        {
            (previousState, newPassword, hintBefore) = (accountForm, password, form.passHint);
            AskForConfirmation(onCancel: ReturnToForm);
        }

        public override void OnEnter(StateBase? stateFrom)
        {
            Open(Localized.Get("Password"), OnChosen);
            list.AddLabel(ListTexts.Labelled("Password", ListTexts.Masked(newPassword)),
                id: idPassword, align: TextAnchor.MiddleLeft);
            list.AddField(ListTexts.Labelled("Confirm", newPassword.Length > 0 ? ListTexts.Masked(form.confirm) : ""), idConfirm);
            list.AddField(ListTexts.Labelled("Hint", form.passHint), idHint);
            string verdict = Localized.Get(IsMatch ? "Passwords match!" : "Passwords do not match!");
            list.AddLabel($"<color={(IsMatch ? "green" : "red")}>{verdict}</color>", align: TextAnchor.UpperCenter);
            list.AddButton(Localized.Cancel, idCancel, Panel.LowerLeft, Kind.tight);
            list.AddButton(IsMatch ? Localized.OK : $"<color=Grey>{Localized.OK}</color>", idOk, Panel.LowerRight, Kind.tight);
            list.FlushAddedItems();
        }

        private void OnChosen(int id)
        {
            switch (id)
            {
                case idOk when IsMatch:
                    form.password = newPassword;
                    ReturnToForm();
                    break;
                // Without a match OK only shows the dialog again, and form.password keeps its old
                // value.
                case idOk:
                    GoTo(this);
                    break;
                case idCancel:
                    // Hint edits go straight into the form, so a cancel has to put back the one
                    // kept by Begin.
                    form.passHint = hintBefore;
                    ReturnToForm();
                    break;
                case idConfirm:
                    AskForConfirmation(onCancel: () => GoTo(this));
                    break;
                case idHint:
                    Edit(form.passHintField, () => GoTo(this), startsEmpty: true);
                    break;
            }
        }

        /// <summary>
        /// The caller decides what a cancel means: back to the account form on the first asking,
        /// back to this dialog later on.
        /// </summary>
        private void AskForConfirmation(Action onCancel) => AskSecret(form.confirmField, typed =>
        {
            if (typed is null)
            {
                onCancel();
                return;
            }

            form.confirm = typed.Trim();
            clogDialog.Log("Player edited {0}", form.confirmField.label);
            GoTo(this);
        });

        private void ReturnToForm()
        {
            // Begin does not reset form.confirm, so it is emptied here to keep this answer out of
            // the next change.
            form.confirm = newPassword = "";
            GoTo(previousState);
        }
    }
}
