/*
 * Opens the shared account form with a leave item in place of a dismiss button; that item leads
 * back to stateSignIn, and the base class handles the other ids.
 */
namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The form of a new account.</summary>
    internal sealed class StateVerifyInfo(HalvoControllerSys my) : AccountFormState(my)
    {
        protected override bool FiltersNames => true;

        public override void OnEnter(StateBase? stateFrom) =>
            ShowForm(DialogDismissType.none, my.languageInfo, "Dialogs/ui_icon_ctrl_quit_white.png", idLeave);

        protected override void OnChosen(int id)
        {
            if (id == idLeave)
            {
                GoTo(my.stateSignIn);
            }
            else
            {
                base.OnChosen(id);
            }
        }
    }
}
