/*
 * Runs a timed splash that fades in, stays, fades out and ends in a short black pause. OnEnter
 * picks the length from the console's state and notes the start time; OnUpdate works out the fade
 * and the next state from the time passed since then. OnExit sets the fade to 0 for the state that
 * follows.
 */
using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The logo, and why the last link ended. A lone console is chosen while it fades out.</summary>
    internal sealed class StateSplash(HalvoControllerSys my) : MyBaseState(my)
    {
        private const float secFadeIn = 0.5f, secFadeOut = 0.5f, secBlackEnd = 0.25f;

        private float timeStart, secDuration;
        private Label? textReason;

        private float secStartBlackEnd => secDuration - secBlackEnd;

        public override void OnEnter(StateBase? stateFrom)
        {
            my.ResetButtonsAndDisc();
            my.ChangeMode(ModeNames.Splash, my.cameraRigGame);
            textReason ??= my.actorCrnt?.FindComponentInChildWithTag<Label>("Status");
            textReason?.Text = Localized.Get(my.link.reasonDisconnected);

            // A console that was there is given time to come back, the more so while it launches a game.
            secDuration = my.consoleState switch { ConsoleState.UnInitialized => 2.5f, ConsoleState.PreLaunchGame => 12, _ => 8 };
            clogRemote.Log("StateSplash with clientState == {0}", my.link.clientState);
            clogRemote.Log("StateSplash secsDuration == {0}", secDuration);
            // The debug skip moves the start back, so that just the last 0.25 seconds remain.
            timeStart = Now - (IsDebugBuild && my.skipSplashScreen ? secStartBlackEnd : 0);
            my.SetFade(1);
        }

        public override StateBase? OnUpdate()
        {
            float t = Now - timeStart;
            // With a duration of 8, the first term falls from 1 to 0 within 0.5 seconds and the
            // second climbs from 0 at 7.25 to 1 at 7.75; between those times neither is above 0.
            my.SetFade(Math.Max(1 - t / secFadeIn, 1 - (secStartBlackEnd - t) / secFadeOut));
            if (t >= secDuration)
            {
                return my.hasPlayerSlot ? my.stateSignInRouting
                    : my.link.IsBroadcasting && my.listServerIPAddresses.Count > 1 ? my.stateSelectServer
                    : my.stateSearching;
            }

            // Repeats on each black frame that still finds a broadcasting link and exactly one
            // server.
            if (t >= secStartBlackEnd && my.link.IsBroadcasting && my.listServerIPAddresses is [var only])
            {
                my.link.SelectServer(only.consoleIP);
            }

            return null;
        }

        public override void OnExit(StateBase stateTo) => my.SetFade(0);
    }
}
