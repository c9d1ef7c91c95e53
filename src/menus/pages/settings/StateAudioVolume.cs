/*
 * Joins the way to the television's volume sliders with a mute switch that works on the spot. The
 * first leaves the page; the second stays and renews its own label.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoHomePause
{
    /// <summary>The television's volumes, and the controller's mute switch.</summary>
    private sealed class StateAudioVolume(HalvoHomePause my) : MyBaseState(my)
    {
        private const int iTV = 1, iMutController = 3;

        protected override string Title => Localized.Get("Audio");

        protected override MyBaseState Back => my.stateEffectsMenu;

        protected override void AddItems()
        {
            // GameAudioVolume sets levels on the console, so it is offered only while connected.
            AddItem("Television", iTV, when: IsConnected);
            AddSwitch(my.GetToggleMuteControllerString(), iMutController);
        }

        protected override void OnChosen(int id)
        {
            switch (id)
            {
                case iTV: GoTo(my.gameAudioVolume); break;
                case iMutController:
                    my.ToggleMuteVolume();
                    // The text is fetched after the toggle, so that it tells the new state.
                    Relabel(id, my.GetToggleMuteControllerString());
                    break;
            }
        }
    }
}
