/*
 * Gathers the pages for audio, lights and skins, and a vibration switch that needs no page of its
 * own. Three of the ids lead elsewhere by GoTo, while the fourth toggles in place.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>What the player hears, sees and feels.</summary>
    private sealed class StateEffectsMenu(HalvoHomePause my) : MyBaseState(my)
    {
        private const int iAudio = 0, iLights = 1, iVibration = 2, iSkin = 3;

        protected override string Title => Localized.Get("Effects");

        protected override MyBaseState Back => my.preferencesMenu;

        protected override void AddItems()
        {
            AddItem("Audio", iAudio);
            AddItem("Lights", iLights);
            // The label carries the present state, so it comes from a method and not from a fixed
            // key.
            AddSwitch(my.GetToggleVibrateString(), iVibration);
            AddItem("Controller Skin", iSkin);
        }

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case iAudio: GoTo(my.stateAudioVolume); break;
                case iLights: GoTo(my.stateBrightness); break;
                case iSkin: GoTo(my.controllerSkinMenu); break;
                case iVibration:
                    my.ToggleVibrate();
                    // Relabelling must follow the toggle, or the old state would stay on show.
                    Relabel(id, my.GetToggleVibrateString());
                    break;
            }
        }
    }
}
