/*
 * Shows the advice reached by going back from the liability page, and lets the player withdraw,
 * return to that page, or go back once more to the lanyard question.
 */
namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Advises against playing without a lanyard.</summary>
    internal sealed class StateNoLanyard(HalvoControllerSys my) : AdvisoryState(my)
    {
        private const int idWithdraw = 1, idPlayAnyway = 2;

        public override void OnEnter(StateBase? stateFrom) => OpenAdvisory(
            "Safety", "_LanyardAdvisory_", DialogDismissType.back, new(idWithdraw, "Withdraw"), new(idPlayAnyway, "Play Anyway"));

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case idWithdraw: my.WithdrawPlayer(); break;
                // Playing anyway is not yet acceptance: the liability page still has to be
                // accepted.
                case idPlayAnyway: GoTo(my.stateLanyardLiability); break;
                case TSListScroll.idClose: GoTo(my.stateMotionControlWarning); break;
                default: LogUnknownItem(id); break;
            }
        }
    }
}
