/*
 * Asks the lanyard question and branches on the answer: with a lanyard the inherited Accept runs
 * at once, without one the player must first pass the liability page.
 */
namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Asks whether the player wears a lanyard.</summary>
    internal sealed class StateMotionControlWarning(HalvoControllerSys my) : AdvisoryState(my)
    {
        private const int idLanyard = 1, idNoLanyard = 2, idWithdraw = 3;

        public override void OnEnter(StateBase? stateFrom) => OpenAdvisory(
            "Safety", "_MotionControlAdvisory_", DialogDismissType.none,
            new(idLanyard, "Using Lanyard"), new(idNoLanyard, "No Lanyard"));

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case idLanyard: Accept(); break;
                // The advice in stateNoLanyard is not the next page; the player meets it on going
                // back from the liability page.
                case idNoLanyard: GoTo(my.stateLanyardLiability); break;
                case idWithdraw: my.WithdrawPlayer(); break;
                default: LogUnknownItem(id); break;
            }
        }
    }
}
