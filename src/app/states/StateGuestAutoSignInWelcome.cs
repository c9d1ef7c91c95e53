/*
 * Signs a guest in behind a timed greeting. Init must run before the state is entered: it fills
 * the form, requests the account and starts the clock. The answer arrives in
 * OnAccountCreationComplete, which does the sign-in, and OnUpdate moves on once both the time and
 * the sign-in are there.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Greets a guest while the console makes the slot's guest account and signs them in to it.</summary>
    internal sealed class StateGuestAutoSignInWelcome(HalvoControllerSys my) : ScreenState(my)
    {
        private string guid = "";
        private bool isAnon;
        private float secsDuration, timeEnd;

        public override bool requiresInit => true;

        public StateBase Init(float secondsDuration, string guestDisplayName, bool isAnonymous)
        {
            (form.nickName, guid, isAnon, secsDuration) = (guestDisplayName, my.GetGuestID(), isAnonymous, secondsDuration);
            string language = my.languageInfo.halvoCodeName;
            CondLog.Debug.Log("StateGuestAutoSignInWelcome.Init: my.stateSignIn Values: "
                + "nick='{0}', last='{1}', lang='{2}', hint='{3}', guid='{4}'",
                form.nickName, form.lastName, language, form.passHint, guid);

            // An earlier request may still be under way, and the guest must be signed in only once.
            my.playerAccounts?.DoneRequestingAccount(OnAccountCreationComplete);
            my.playerAccounts?.RequestAccountCreation(
                OnAccountCreationComplete, form.nickName, form.lastName, "", language, "", guid);
            timeEnd = Now + secondsDuration;
            return Init();
        }

        /// <summary>
        /// Repeats the whole start with the kept values, so the request is sent again and the
        /// greeting gets its full time anew.
        /// </summary>
        public override StateBase ReInit() => Init(secsDuration, form.nickName, isAnon);

        public override void OnEnter(StateBase? stateFrom)
        {
            Open();
            list.AddLabel(Localized.Get("welcome_greeting"), Panel.MiddleCenter.Offset(24), id: 0);
            list.AddLabel(my.GetPlayerName(), id: 1);
            list.FlushAddedItems();
        }

        /// <summary>
        /// Both must hold: with 1.5 s, a sign-in at 0.4 s waits for the time, and one at 2 s moves
        /// on then.
        /// </summary>
        public override StateBase? OnUpdate() => Now > timeEnd && my.isAnyoneSignedIn ? my.GetNextStateTowardPlayerReady() : null;

        private void OnAccountCreationComplete(PlayerAccount? account, RemoteEvent.CreatePlayerAccountResult result)
        {
            CondLog.Debug.Log("OnAccountCreationComplete(result={0}). Signing in nickname={1}Guest guid {2}",
                result, form.nickName, guid);
            form.playerAccount = account;
            // Uses the guid kept from Init, since account may be null here.
            my.SignIn(guid, isAnon);
        }
    }
}
