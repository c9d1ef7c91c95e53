/*
 * Clears away any earlier sign-in, then offers the console's accounts beside guest play and a new
 * account. The list is drawn at once with a loading row and again when the accounts arrive through
 * OnAccountListReceived. A chosen account is put in the shared form, from which statePasswordCheck
 * takes it; the other choices lead to their own states.
 */
using Kesp.Utils;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The console's players to choose from, with the ways to play as a guest or to make an account.</summary>
    internal sealed class StateSignIn(HalvoControllerSys my) : ScreenState(my)
    {
        /// <summary>
        /// These ids are negative because zero and above are positions in players.
        /// </summary>
        private const int idNewAccount = -1, idGuest = -2, idLoading = -3;

        /// <summary>
        /// Null until the accounts arrive, which shows the loading row; an empty list means that
        /// they arrived and there were none.
        /// </summary>
        private List<PlayerAccount>? players;

        public override void OnEnter(StateBase? stateFrom)
        {
            // Whoever is signed in would otherwise count as the owner of the next account that is picked or made.
            if (my.isAnyoneSignedIn)
            {
                my.EndSignIn();
            }

            // So would one whose account the console has yet to confirm.
            my.playerAccounts?.AbandonAccountCreation();
            form.Clear();
            players = null;
            ShowPlayers();
            // Asked for after the first drawing, because the callback redraws only while the list
            // is active.
            my.playerAccounts?.RequestAccountList(OnAccountListReceived);
        }

        public override void OnExit(StateBase stateTo)
        {
            base.OnExit(stateTo);
            // Withdraws the same callback that OnEnter handed over, so the two must stay paired.
            my.playerAccounts?.DoneRequestAccountList(OnAccountListReceived);
        }

        private void OnAccountListReceived(List<PlayerAccount> accounts)
        {
            // The cache takes the accounts even when the screen can't be redrawn.
            my.accountCache.StipulatePlayerAccounts(accounts);

            // A nickname that is being typed must not be interrupted.
            if (my.state == this && list.rootParent.IsActive)
            {
                // True sorts above false, so the account that matches the stored guid comes first
                // and the rest follow in the order that PlayerAccount defines.
                players = [.. accounts.OrderByDescending(IsPreviousResident).ThenBy(account => account)];
                ShowPlayers();
            }
        }

        private bool IsPreviousResident(PlayerAccount account) =>
            account.guid == my.Scene.Preferences.GetString(my.prevSignInGuidPrefName);

        private void ShowPlayers()
        {
            Open(my.consoleNickname ?? Localized.Get("Halvo"), OnChosen, offersLanguage: true);
            list.AddButton(Localized.Get("Guest") + "...", idGuest);
            list.AddButton(Localized.Get("New Account") + "...", idNewAccount);
            if (players is null)
            {
                list.AddButton(Localized.Get("Loading..."), idLoading, kind: Kind.paragraph | Kind._nonClosing);
            }

            // Numbered before filtering, so each id still fits the full list: if the entry at 0 is
            // no player account, the first button has id 1 and players[1] is its account.
            foreach (var (id, account) in (players ?? []).Index().Where(entry => entry.Item.isPlayerAccount))
            {
                var item = list.AddButton(account.nickName, id, kind: my.useTightScrollingButtons ? Kind.tight : Kind.g_textButton);
                if (IsPreviousResident(account))
                {
                    item.uiText.Color = colorSpecialBlue;
                }
            }

            list.FlushAddedItems();
        }

        private void OnChosen(int id)
        {
            switch (id)
            {
                case idLoading: break;
                case TSListScroll.idLanguage: my.OnLanguageButtonReleased(); break;
                case idGuest: GoTo(my.stateGuestSignIn); break;
                // The new account's nickname is typed first, and the edit's callback then leads to
                // stateVerifyInfo.
                case idNewAccount: Edit(form.nickNameField, () => GoTo(my.stateVerifyInfo), isName: true, verb: "chose"); break;
                // Any other id is taken as a position; before the accounts arrive this passes
                // null, which Select logs and ignores.
                default: Select(players?[id]); break;
            }
        }

        private void Select(PlayerAccount? account)
        {
            if (account is null)
            {
                clog.LogWarning("Trying to select a player before accounts were loaded in signin state");
                return;
            }

            clogDialog.Log("You selected: {0}", account.nickName);
            // Must be set before the move: statePasswordCheck reads the account from the form, and
            // returns here if there is none.
            form.playerAccount = account;
            GoTo(my.statePasswordCheck);
        }
    }
}
