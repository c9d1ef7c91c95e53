/*
 * Stops a player whose nickname is empty, and offers either to type one and return to the state
 * they came from, or to sign out.
 */
using Kesp.Utils;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>A form was finished without a nickname.</summary>
    internal sealed class StateNoNickname(HalvoControllerSys my) : ScreenState(my)
    {
        private const int idSetName = 0, idChangePlayer = 1;

        private StateBase? fromState;

        public override void OnEnter(StateBase? stateFrom)
        {
            // Coming back from an interruption keeps the remembered state; otherwise Set Name
            // would lead to the interrupting state and not to the form.
            fromState = IsInterruption(stateFrom) ? fromState : stateFrom;
            Open(Localized.Error, OnChosen);
            list.AddParagraph(
                $"\n{Localized.Get("EMPTY NICKNAME!")}\n{Localized.Get("A nickname is required.")}\n", Previous.Above);
            list.AddButton(Localized.Get("Set Name"), idSetName, kind: Kind.tight);
            list.AddButton(Localized.Get("Change Player"), idChangePlayer, kind: Kind.tight);
            list.FlushAddedItems();
        }

        private void OnChosen(int id)
        {
            switch (id)
            {
                // The way back runs as the edit's callback, so the player stays here until the
                // edit calls it.
                case idSetName: Edit(form.nickNameField, () => GoTo(fromState), trims: false); break;
                case idChangePlayer: my.SignOut(); break;
            }
        }
    }
}
