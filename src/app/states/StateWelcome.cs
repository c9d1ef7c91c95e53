/*
 * Builds a list with a greeting and buttons for going on, changing the player and, for a resident,
 * editing the account. Open registers OnChosen, which turns the id of a chosen item into an
 * action. OnUpdate watches the sign-in separately and leaves for stateSignIn once nobody is signed
 * in. The two offsets that depend on the layout are applied again when the orientation changes.
 */
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Greets a signed-in player who is not in the game.</summary>
    internal sealed class StateWelcome(HalvoControllerSys my) : ScreenState(my)
    {
        private const int idGreeting = 0, idContinue = 2, idChangePlayer = 3, idEditAccount = 4;
        private const float ButtonWidth = 162;

        /// <summary>
        /// Computed on each read, so the same expression serves the first layout and the one after
        /// a turn.
        /// </summary>
        private Placement GreetingPlace => Panel.UpperCenter.Offset(my.IsLandscapeUi ? -4 : -8);

        private Placement ChangePlayerPlace => Previous.Below.Offset(my.IsLandscapeUi ? -10 : -22);

        public override void OnEnter(StateBase? stateFrom)
        {
            if (my.isVibrateOn)
            {
                Vibration.VibrateWithStyle(VibrateStyle.TouchScreenInfo);
            }

            my.networkEventXfer?.Send_DiscDeadzoneRadius(my.discDeadZoneRadius);
            // Paired with the removal in OnExit; without that, a turn would update this list after
            // the state has ended, and each new entry would add one more call.
            my.OnUiOrientationChanged += OnOrientationChanged;
            Open(my.GetPlayerName(), OnChosen, offersLanguage: true);
            list.AddLabel(Localized.Get("welcome_greeting"), GreetingPlace, idGreeting);
            list.AddButton(Localized.Get("Continue"), idContinue, minWidth: ButtonWidth);
            list.AddButton(Localized.Get("Change Player"), idChangePlayer, ChangePlayerPlace, minWidth: ButtonWidth);
            if (my.isResidentSignedIn)
            {
                list.AddButton(Localized.Get("Edit Account"), idEditAccount, minWidth: ButtonWidth);
            }

            // Comes after the last addition, the optional button included.
            list.FlushAddedItems();
        }

        public override StateBase? OnUpdate()
        {
            my.downloadBar.UpdateProgress();
            return my.isAnyoneSignedIn ? null : my.stateSignIn;
        }

        public override void OnExit(StateBase stateTo)
        {
            base.OnExit(stateTo);
            my.downloadBar.Show(false);
            my.OnUiOrientationChanged -= OnOrientationChanged;
        }

        private void OnOrientationChanged(DeviceOrientation orientPrev, DeviceOrientation orientGoal)
        {
            list.UpdateItem(idGreeting, at: GreetingPlace);
            list.UpdateItem(idChangePlayer, at: ChangePlayerPlace);
        }

        private void OnChosen(int id)
        {
            switch (id)
            {
                case idContinue: GoTo(my.GetNextStateTowardPlayerReady()); break;
                // Names no next state here; OnUpdate moves on when isAnyoneSignedIn turns false.
                case idChangePlayer: my.SignOut(); break;
                case idEditAccount or idGreeting: EditOwnAccount(); break;
                case TSListScroll.idLanguage: my.OnLanguageButtonReleased(); break;
                default: LogUnknownItem(id); break;
            }
        }

        private void EditOwnAccount()
        {
            // The form is filled and the password marked as checked before EditAccount is called.
            form.FillFromAccount();
            my.stateEditAccount.isPasswordChecked = true;
            my.EditAccount();
        }
    }
}
