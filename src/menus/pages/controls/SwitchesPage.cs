/*
 * Builds a page from an array of label and action pairs and maps a chosen id back to its pair.
 * AddItems numbers the switches by array index plus one; OnChosen subtracts the one, runs the
 * action and asks the label function again, so the text follows the new state.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>A page of switches, numbered from 1, over a text that explains them.</summary>
    private abstract class SwitchesPage(
        HalvoHomePause my, string titleKey, string descriptionKey, params (Func<string> Label, Action Toggle)[] switches)
        : MyBaseState(my)
    {
        protected override string Title => Localized.Get(titleKey);

        protected override MyBaseState Back => my.stateControlsMenu;

        protected override void AddItems()
        {
            foreach (var (index, (label, _)) in switches.Index())
            {
                AddSwitch(label(), index + 1);
            }

            list.AddParagraph(Localized.Get(descriptionKey));
        }

        protected override void OnChosen(int id)
        {
            // Ids 0 and Length + 1 fall outside the array and give a default pair, whose null
            // parts fail the pattern, so they are rejected.
            if (switches.ElementAtOrDefault(id - 1) is ({ } label, { } toggle))
            {
                toggle();
                Relabel(id, label());
            }
            else
            {
                RejectUnknownItem(id);
            }
        }
    }
}
