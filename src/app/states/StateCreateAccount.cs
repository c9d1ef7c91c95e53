/*
 * Requests a player account from the form's values and follows the request to its end. OnEnter
 * sends it and shows progress; OnAnswered stores the result, which OnUpdate and ShowProgress then
 * read. Success signs the player in and leads to stateWelcome, while a refusal opens a dialog that
 * leads to stateVerifyInfo or stateSignIn. A menu, sleep or language screen may cover this state
 * without ending the request.
 */
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Sends the form to the console, as a new account or over the resident's own, and shows a refusal.</summary>
    internal sealed class StateCreateAccount(HalvoControllerSys my) : ScreenState(my)
    {
        /// <summary>
        /// Null while the request is pending; kept in a field so that an answer arriving under a
        /// menu can still be shown on return.
        /// </summary>
        private CreatePlayerAccountResult? answer;

        public override void OnEnter(StateBase? stateFrom)
        {
            // Asking again after an interruption would make a second account.
            if (!IsInterruption(stateFrom))
            {
                Request();
            }

            ShowProgress();
        }

        public override StateBase? OnUpdate() => answer == CreatePlayerAccountResult.Success ? my.stateWelcome : null;

        public override void OnExit(StateBase stateTo)
        {
            base.OnExit(stateTo);
            // An interruption leaves the callback registered; any other exit withdraws it, so that
            // a late answer doesn't sign the player in.
            if (!IsInterruption(stateTo))
            {
                my.playerAccounts?.DoneRequestingAccount(OnAnswered);
            }
        }

        private void Request()
        {
            answer = null;
            CondLog.Debug.Log("awaiting player account {0}.", my.isResidentSignedIn ? "update" : "creation");
            // A resident's guid makes this an update of that account; null asks for a new one.
            my.playerAccounts?.RequestAccountCreation(OnAnswered, form.nickName, form.lastName, form.password,
                my.languageInfo.halvoCodeName, form.passHint, my.isResidentSignedIn ? form.playerAccount?.guid : null);
        }

        private void OnAnswered(PlayerAccount? account, CreatePlayerAccountResult result)
        {
            CondLog.Debug.Log("received player");
            answer = result;
            if (account is not null)
            {
                form.playerAccount = account;
                my.SignIn(account.guid, isAnonymous: false);
            }
            else if (my.state == this)
            {
                // Drawn only while this state is current, since opening the list would otherwise
                // disturb the state that covers it.
                ShowProgress();
            }
        }

        private void ShowProgress()
        {
            Open();
            if (answer is null or CreatePlayerAccountResult.Success)
            {
                // Success shows the progress text too, as OnUpdate is about to leave.
                list.AddLabel(Localized.Get(my.isResidentSignedIn ? "Updating account ..." : "Creating account ..."),
                    Panel.MiddleCenter);
                list.FlushAddedItems();
                return;
            }

            var (messageKey, buttonKey) = answer switch
            {
                CreatePlayerAccountResult.Fail_NameTaken => ("_CreateAccount_Error_Name_", "Edit"),
                CreatePlayerAccountResult.Fail_RegistryFull => ("_CreateAccount_Error_Full", "OK"),
                _ => ("_CreateAccount_Error", "OK"),
            };
            list.DialogConfirm(Localized.Error, Localized.Get(messageKey),
                triesAgain => GoTo(triesAgain ? my.stateVerifyInfo : my.stateSignIn),
                Localized.Get(buttonKey), cancel: null, DialogIconType.error, DialogDismissType.close);
        }
    }
}
