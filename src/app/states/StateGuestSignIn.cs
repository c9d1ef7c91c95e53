/*
 * Offers a guest three ways to a name and passes the result to the timed welcome. OnChosen sends
 * typed and recent names through WelcomeByName, which updates the recent list; the anonymous name
 * skips it. Welcome initialises stateGuestAutoSignInWelcome and goes there.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>A guest picks a name: a new one, a recent one, or just the number of their slot.</summary>
    internal sealed class StateGuestSignIn(HalvoControllerSys my) : ScreenState(my)
    {
        /// <summary>
        /// Negative, so they can't clash with the recent names, whose ids are their list indices 0
        /// to 2.
        /// </summary>
        private const int idEnterName = -2, idAnonymous = -4;
        private const int maxRecentGuests = 3;
        private const float WelcomeSeconds = 1.5f;

        /// <summary>The latest first. They last as long as the application runs.</summary>
        private List<string> recentGuests = [];

        public override void OnEnter(StateBase? stateFrom)
        {
            Open(Localized.Get("Nickname"), OnChosen, DialogDismissType.back, offersLanguage: true);
            list.AddButton(Localized.Get("Enter Name") + "...", idEnterName);
            list.AddButton(my.GetAnonymousDisplayName(), idAnonymous).uiText.Color = colorSpecialBlue;
            foreach (var (id, name) in recentGuests.Index())
            {
                list.AddButton(name, id);
            }

            list.FlushAddedItems();
        }

        private void OnChosen(int id)
        {
            switch (id)
            {
                case TSListScroll.idClose: GoTo(my.stateSignIn); break;
                case TSListScroll.idLanguage: my.OnLanguageButtonReleased(); break;
                case idAnonymous: Welcome(my.GetAnonymousDisplayName(), isAnonymous: true); break;
                case idEnterName: Edit(form.nickNameField, () => WelcomeByName(form.nickName), isName: true); break;
                default: WelcomeByName(recentGuests[id]); break;
            }
        }

        private void WelcomeByName(string name)
        {
            // An empty name is not accepted; the list is shown again.
            if (name.Length == 0)
            {
                GoTo(this);
                return;
            }

            // Prepending before Distinct moves a returning guest to the front: B, A, C plus A
            // gives A, B, C, while adding D to B, A, C drops C. The plain name is stored, so
            // GetGuestDisplayName is applied once per welcome.
            recentGuests = [.. recentGuests.Prepend(name).Distinct().Take(maxRecentGuests)];
            Welcome(GetGuestDisplayName(name), isAnonymous: false);
        }

        private void Welcome(string name, bool isAnonymous) =>
            GoTo(my.stateGuestAutoSignInWelcome.Init(WelcomeSeconds, name, isAnonymous));
    }
}
