using Kesp.Utils;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>
    /// Checks an account's password on the device, away from the frame, while the wait dialog shows. The guid, which stands in for
    /// none, is tried first.
    /// </summary>
    internal sealed class StatePasswordCheck(HalvoControllerSys my) : ScreenState(my)
    {
        private const int idAttempt = 0, idChangePlayer = 1, idRetry = 2, idCancel = 3;

        private StateBase? previousState;
        private string passwordToTry = "";
        private bool triedEmptyPassword, isQueryingUser;

        // Null until the check of passwordToTry is done. A check counts only for the attempt and the hash it was given.
        private bool? doesPasswordMatch;

        // The check that this visit waits for. A visit, or a re-entry after the menu or sleep, that wants a check still out on
        // the pool waits for that one, so that one sign-in runs one check at a time, whichever accounts were chosen between.
        private (string attempt, string hash)? awaited;
        private readonly HashSet<(string attempt, string hash)> running = [];

        private string FullName => $"{form.nickName} {form.lastName}".TrimEnd();

        public override void OnEnter(StateBase? stateFrom)
        {
            // Back from the menu or sleep while the attempt is checked, it goes on waiting for that check.
            if (IsInterruption(stateFrom) && (awaited is not null || doesPasswordMatch is not null))
            {
                ShowWait($"{Localized.Get(triedEmptyPassword ? "Verifying" : "Connecting")} {FullName}");
                return;
            }

            previousState = IsInterruption(stateFrom) ? previousState : stateFrom;
            (triedEmptyPassword, isQueryingUser, passwordToTry) = (false, false, form.playerAccount?.guid ?? "");
            ForgetCheck();
            ShowWait($"{Localized.Get("Connecting")} {FullName}");
        }

        public override StateBase? OnUpdate()
        {
            if (form.playerAccount is not { } account)
            {
                return my.stateSignIn;
            }

            if (isQueryingUser)
            {
                return null;
            }

            if (doesPasswordMatch is not { } match)
            {
                Check(account);
                return null;
            }

            doesPasswordMatch = null;
            list.CloseListUI();
            if (match)
            {
                return Admit(account);
            }

            isQueryingUser = true;
            if (triedEmptyPassword)
            {
                ShowWrongPassword(account);
            }
            else
            {
                triedEmptyPassword = true;
                AskForPassword();
            }

            return null;
        }

        public override void OnExit(StateBase stateTo)
        {
            base.OnExit(stateTo);
            if (!IsInterruption(stateTo) || (awaited is null && doesPasswordMatch is null))
            {
                Forget();
            }
        }

        private void Check(PlayerAccount account)
        {
            if (awaited is not null)
            {
                return;
            }

            var check = (passwordToTry, account.passwordHash);
            awaited = check;
            if (!running.Add(check))
            {
                return;
            }

            my.backgroundWork.Run(() => PlayerAccount.DoesPasswordMatch(check.passwordToTry, check.passwordHash), match =>
            {
                running.Remove(check);
                if (awaited != check)
                {
                    return;
                }

                (awaited, doesPasswordMatch) = (null, match);

                // Left for good meanwhile, not only for the menu or sleep: nobody comes back for the attempt.
                if (my.state != this && !IsInterruption(my.state))
                {
                    Forget();
                }
            });
        }

        /// <summary>The sign-in has ended: a typed attempt, and what its check found, are not kept.</summary>
        public void Forget()
        {
            passwordToTry = "";
            ForgetCheck();
        }

        private void ForgetCheck() => (awaited, doesPasswordMatch) = (null, null);

        private StateBase Admit(PlayerAccount account)
        {
            my.SignIn(account.guid, isAnonymous: false);
            my.SetLanguage(form.langInfo ?? my.languageInfo);
            form.password = passwordToTry == account.guid ? "" : passwordToTry;
            if (previousState is not StateEditAccount edit)
            {
                return my.stateWelcome;
            }

            edit.isPasswordChecked = true;
            return edit;
        }

        private void AskForPassword() => AskSecret(form.confirmField, OnTyped, $"{Localized.Get("Password for")} {FullName}");

        private void OnTyped(string? typed)
        {
            ForgetCheck();
            (passwordToTry, isQueryingUser) = (typed ?? "", false);
            if (typed is null)
            {
                my.SignOut();
            }
            else
            {
                ShowWait($"{Localized.Get("Verifying")} {FullName}");
            }
        }

        private void ShowWait(string message)
        {
            Open();
            list.AddLabel(message.Length > 0 ? message : Localized.Get("Busy..."), Panel.MiddleCenter, id: 0);
            list.AddLabel("...", id: 0);
            list.FlushAddedItems();
        }

        private void ShowWrongPassword(PlayerAccount account)
        {
            Open(account.nickName, OnChosen);
            list.AddLabel(Localized.Get("incorrect password"));
            list.AddButton(ListTexts.Masked(passwordToTry), idAttempt);
            if (account.passHint.Length > 0)
            {
                list.AddLabel($"\n{Localized.Get("Hint")}{Localized.COLON}\n{account.passHint}");
            }

            _ = previousState is StateSignIn or StateSignInRouting
                ? list.AddButton(Localized.Get("Change Player"), idChangePlayer, Panel.LowerCenter)
                : list.AddButton(Localized.Cancel, idCancel, Panel.LowerLeft, Kind.tight);
            list.FlushAddedItems();
        }

        private void OnChosen(int id)
        {
            switch (id)
            {
                case idAttempt or idRetry: AskForPassword(); break;
                case idChangePlayer: GoTo(my.stateSignIn); break;
                case idCancel: GoTo(my.stateWelcome); break;
                default: clog.LogError("Unknown item index: {0}", id); break;
            }
        }
    }
}
