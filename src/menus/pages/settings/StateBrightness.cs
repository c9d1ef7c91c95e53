/*
 * Supplies LevelsPage with up to three brightness sliders, each with its BrightnessKind as id. The
 * levels come from separate properties of root, so the sliders are added one by one and not
 * through a mask.
 */
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The brightness of the controller's lights and of the console's.</summary>
    private sealed class StateBrightness(HalvoHomePause my) : LevelsPage(my, HomeMenuAction.BrightnessLevel)
    {
        protected override string Title => Localized.Get("Lights");

        protected override MyBaseState Back => my.stateEffectsMenu;

        protected override void AddItems()
        {
            list.AddLabel(Localized.Get("Brightness"));
            AddSlider("Controller Buttons", (int)BrightnessKind.Buttons, root.buttonBrightness);
            AddSlider("Controller Disc", (int)BrightnessKind.Disc, root.storedDiscBrightness);
            // Without a console only the two controller sliders appear.
            if (IsConnected)
            {
                AddSlider("Console", (int)BrightnessKind.Console, root.consoleBrightness);
            }
        }

        /// <summary>
        /// The id turns back into the kind given in AddItems.
        /// </summary>
        protected override void SetLevel(int id, float level) => root.SetLEDBrightness((BrightnessKind)id, level);
    }
}
