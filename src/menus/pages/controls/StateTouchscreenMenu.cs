using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>
    /// The size and the place of the touch-screen area. The sliders lie in that very area, so they act only when let go.
    /// </summary>
    private sealed class StateTouchscreenMenu(HalvoHomePause my) : MyBaseState(my)
    {
        private const int idSize = 0, idAlignment = 1;

        /// <summary>A fraction of the screen's height.</summary>
        private const float minSlackToAdjust = 0.0125f;

        protected override string Title => Localized.Get("TouchScreen");

        protected override MyBaseState Back => my.stateControlsMenu;

        private TouchScreenSizer touchscreenSizer => root.touchscreenSizer;

        /// <summary>0 on a screen that has room for one size only.</summary>
        private float WidthRange => Math.Max(0, touchscreenSizer.widthMax - touchscreenSizer.widthMin);

        public override void OnExit(StateBase stateTo)
        {
            base.OnExit(stateTo);
            my.Scene.Preferences.Save();
        }

        protected override void AddItems()
        {
            float size = WidthRange > 0 ? (touchscreenSizer.perunumWidth - touchscreenSizer.widthMin) / WidthRange : 1;
            AddSlider(idSize, Math.Clamp(size, 0, 1), rise: -12, "▫", "□");
            AddSlider(idAlignment, touchscreenSizer.bottomSlackPerunum, rise: -16, "↓", "↑");
            ShowAlignment();
        }

        private void AddSlider(int id, float value, float rise, string minLabel, string maxLabel)
        {
            var slider = list.AddSlider("", id, value, Previous.Below.Offset(rise));
            slider.SetUsingLabels(minLabel, maxLabel);
            slider.OnSliderRelease += OnSliderRelease;
        }

        private void OnSliderRelease(TSListItemSlider slider)
        {
            if (slider.sliderValue is < 0 or > 1)
            {
                PlatformLog.Error(FormattableString.Invariant($"Slider value out of 0 to 1 range! value = {slider.sliderValue}"));
            }

            float value = Math.Clamp(slider.sliderValue, 0, 1);
            if (slider.id == idSize)
            {
                touchscreenSizer.SetWidth(touchscreenSizer.widthMin + value * WidthRange);
                ShowAlignment();
            }
            else
            {
                touchscreenSizer.SetBottomSlackPerunum(value);
            }
        }

        /// <summary>An area that fills its height has nowhere to move.</summary>
        private void ShowAlignment()
        {
            if (list.FindItem(idAlignment) is TSListItemSlider alignment)
            {
                alignment.SceneObject.SetActive(touchscreenSizer.alignmentSlack > minSlackToAdjust);
                alignment.UpdateSliderXByValue(touchscreenSizer.bottomSlackPerunum);
            }
        }
    }
}
