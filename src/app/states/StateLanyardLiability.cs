/*
 * Shows the liability text and turns the answer into a step: accepting runs the inherited Accept,
 * withdrawing goes through the controller, and going back leads to the advice against playing
 * without a lanyard.
 */
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Has a player without a lanyard take the risk upon themselves.</summary>
    internal sealed class StateLanyardLiability(HalvoControllerSys my) : AdvisoryState(my)
    {
        private const int idWithdraw = 1, idAccept = 2, idContinue = 3;

        public override void OnEnter(StateBase? stateFrom) => OpenAdvisory(
            "Liability", "_AcceptNoLanyardLiability_", DialogDismissType.back,
            new(idAccept, "Accept", Kind._nonClosing), new(idWithdraw, "Withdraw"));

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case idAccept or idContinue: Accept(); break;
                case idWithdraw: my.WithdrawPlayer(); break;
                // Back leads to stateNoLanyard even for a player who came here straight from
                // stateMotionControlWarning.
                case TSListScroll.idClose: GoTo(my.stateNoLanyard); break;
                default: LogUnknownItem(id); break;
            }
        }
    }
}
