/*
 * Shows a warning dialog whose buttons are supplied by the derived state, for advice that needs
 * the player's answer. OpenAdvisory lists the text and then the choices, whose ids come back
 * through OnChosen. A derived OnChosen can call Accept to record consent and move on.
 */
using Kesp.Utils;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>One of the advisories that come before a game with motion control.</summary>
    internal abstract class AdvisoryState(HalvoControllerSys my) : ScreenState(my)
    {
        protected void OpenAdvisory(string headerKey, string textKey, DialogDismissType dismiss, params Choice[] choices)
        {
            Open(Localized.Get(headerKey), OnChosen, dismiss, DialogIconType.warning);
            list.AddParagraph(Localized.Get(textKey), id: 0);
            foreach (var choice in choices)
            {
                list.AddButton(Localized.Get(choice.TextKey), choice.Id, kind: choice.Kind);
            }

            list.FlushAddedItems();
        }

        protected abstract void OnChosen(int id);

        protected void Accept()
        {
            // Recorded before the next state is worked out, so that the decision can see it.
            my.didAcceptMotionControls = true;
            GoTo(my.GetNextStateTowardPlayerReady());
        }

        protected readonly record struct Choice(int Id, string TextKey, Kind Kind = Kind.g_textButton);
    }
}
