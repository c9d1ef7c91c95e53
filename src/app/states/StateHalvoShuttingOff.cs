/*
 * Plays out a console shutdown on the power screen. OnEnter shows the notice and records why the
 * link will be lost, and OnUpdate fades the picture and quits once the fade is complete. Being
 * moved to another state quits as well.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The console shuts down: the application says goodbye, fades to black and quits.</summary>
    internal sealed class StateHalvoShuttingOff(HalvoControllerSys my) : PowerState(my, ModeNames.OffSymbol)
    {
        private const float secsStartFadeOut = 3.5f, secsFadeOut = 1.5f;

        private float timeStart;

        public override void OnEnter(StateBase? stateFrom)
        {
            OpenNotice(my.isHalvoHomeServer ? "Halvo_Shutting_Down_HH" : "Halvo_Shutting_Down");
            list.AddLabel(Localized.Get("Goodbye_Shutoff"), Panel.MiddleCenter, id: 0);
            list.FlushAddedItems();
            my.linkManager.reasonHeartbeatLost = my.isHalvoHomeServer ? "Halvo_Shutdown_HH" : "Halvo_Shutdown";
            timeStart = Now;
        }

        public override StateBase? OnUpdate()
        {
            // Negative for the first 3.5 s, then 0.5 at 4.25 s and 1 at 5 s, when the application
            // exits.
            float fade = (Now - timeStart - secsStartFadeOut) / secsFadeOut;
            my.SetFade(fade);
            if (fade >= 1)
            {
                my.ExitControllerApp();
            }

            return null;
        }

        /// <summary>
        /// Replaces the base exit, so the area isn't given back to the game rig.
        /// </summary>
        public override void OnExit(StateBase stateTo) => my.ExitControllerApp();
    }
}
