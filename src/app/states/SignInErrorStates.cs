/*
 * Tells the player that a sign-in was refused and offers a change of player as the way on. The two
 * sealed states differ only in the message key they pass to the shared base. Its OnEnter builds
 * the dialog, and OnChosen answers the button by signing out.
 */
using Kesp.Utils;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The console has refused a sign-in.</summary>
    internal abstract class SignInErrorState(HalvoControllerSys my, string messageKey) : ScreenState(my)
    {
        private const int idChangePlayer = 1;

        public override void OnEnter(StateBase? stateFrom)
        {
            // The refused account is dropped from the form, but the nickname stays because the
            // message below shows it.
            form.playerAccount = null;
            Open(Localized.Get("Signin Error"), OnChosen, icon: DialogIconType.error);
            list.AddLabel($"{Localized.Get(messageKey)}\n{form.nickName}", Panel.UpperCenter.Offset(-48), id: 0);
            list.AddButton(Localized.Get("Change Player"), idChangePlayer, Previous.Below.Offset(-32), Kind.tight);
            list.FlushAddedItems();
        }

        private void OnChosen(int id)
        {
            if (id == idChangePlayer)
            {
                // No GoTo follows here: the move to another state is left to SignOut.
                my.SignOut();
            }
            else
            {
                LogUnknownItem(id);
            }
        }
    }

    /// <summary>The account is signed in on another controller.</summary>
    internal sealed class StateAccountInUse(HalvoControllerSys my) : SignInErrorState(my, "_AccountInUse_");

    /// <summary>The console does not know the account.</summary>
    internal sealed class StateAccountMissing(HalvoControllerSys my) : SignInErrorState(my, "_AccountMissing_");
}
