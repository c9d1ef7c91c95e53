/*
 * Lets the player set the disc's dead zone with one slider, whose 0 to 1 is mapped onto the
 * allowed radii. Moving the slider and choosing it both end in SetRadius, which hands the radius
 * to the root.
 */
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The size of the disc's dead zone.</summary>
    private sealed class StateDiscInputMenu(HalvoHomePause my) : MyBaseState(my)
    {
        private const int iRadius = 3, iGuide = 4;

        protected override string Title => Localized.Get("Disc Input");

        protected override MyBaseState Back => my.stateControlsMenu;

        protected override void AddItems()
        {
            list.AddLabel(Localized.Get("Disc Dead Zone"));
            // The inverse of the mapping in SetRadius: a radius of 0.25 gives 0.15 / 0.3, the
            // middle of the slider.
            float value = (root.discDeadZoneRadius - DeadZoneMin) / (DeadZoneMax - DeadZoneMin);
            var slider = list.AddSlider(Localized.Get("Radius"), iRadius, value);
            slider.SetUsingRange(true, 1, 10);
            slider.OnSliderChanged += SetRadius;
            list.AddLabel(Localized.Get("DeadZone_Guide"), Previous.Below.Offset(-20), iGuide, TextAnchor.MiddleLeft);
        }

        protected override void OnChosen(int id)
        {
            // The guide text has an id too but is no slider, so its id would be rejected.
            if (list.FindItem(id) is TSListItemSlider slider)
            {
                SetRadius(slider);
            }
            else
            {
                RejectUnknownItem(id);
            }
        }

        private void SetRadius(TSListItemSlider slider)
        {
            // Back from slider to radius: 0 gives 0.1, 0.5 gives 0.25 and 1 gives 0.4.
            float radius = float.Lerp(DeadZoneMin, DeadZoneMax, slider.sliderValue);
            root.SetDpadDeadzoneRadius(radius, updateServer: true);
            PlatformLog.Info(FormattableString.Invariant($"Disc dead zone radius: {radius:F3}"));
        }
    }
}
