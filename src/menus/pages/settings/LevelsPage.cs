using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>
    /// A page of sliders for levels that the console has too. The console is told while the page is open, and its own changes move
    /// the sliders. A slider's id is the number of its level's kind.
    /// </summary>
    private abstract class LevelsPage(HalvoHomePause my, HomeMenuAction activity) : MyBaseState(my)
    {
        public override void OnEnter(StateBase? stateFrom)
        {
            Announce(activity);
            base.OnEnter(stateFrom);
        }

        public override void OnExit(StateBase stateTo)
        {
            base.OnExit(stateTo);
            Announce(HomeMenuAction.OpenMenu);
        }

        /// <summary>Moves the slider, if it shows, without reporting a change.</summary>
        public void MoveSlider(int id, float level)
        {
            if (my.state == this && list.FindItem(id) is TSListItemSlider slider)
            {
                slider.UpdateSliderXByValue(level);
            }
        }

        protected abstract void SetLevel(int id, float level);

        protected void AddSlider(string key, int id, float level, float rise = 0) =>
            list.AddSlider(Localized.Get(key), id, level, Previous.Below.Offset(rise)).OnSliderChanged +=
                slider => SetLevel(slider.id, slider.sliderValue);

        /// <summary>Adds a slider for each level whose bit is set in the mask.</summary>
        protected void AddSliders(IReadOnlyList<float> levels, int mask, Func<int, string> keyOf)
        {
            for (int kind = 0; kind < levels.Count; kind++)
            {
                if ((mask & 1 << kind) != 0)
                {
                    AddSlider(keyOf(kind), kind, levels[kind], rise: list.Items.Count == 0 ? -8 : 4);
                }
            }
        }

        private void Announce(HomeMenuAction action)
        {
            if (IsConnected)
            {
                SendActivity(action);
            }
        }
    }
}
