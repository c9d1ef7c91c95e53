/*
 * Closes a game on the controller: shows its goodbye page for two seconds, dims the lights and
 * then hands over to the next application. nextGameIdentifier and nextHashOfDirectoryBlob have to
 * be set before the state is left, because OnExit passes them to the asset check. OnUpdate drives
 * the fade and picks the Successor when time is up. Re-initialising skips straight to that
 * Successor.
 */
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The game's goodbye page, while its lights fade; the next application's assets are asked for afterwards.</summary>
    internal sealed class StateGameGoodbye(HalvoControllerSys my) : MyBaseState(my)
    {
        private const float Seconds = 2, dimTimeLength = 0.3f;

        private float timeStart;

        public string nextGameIdentifier { get; set; } = "";

        public uint nextHashOfDirectoryBlob { get; set; }

        private StateBase Successor => my.link.IsSuspended ? my.stateSuspendedAppTravel : my.GetNextStateTowardPlayerReady();

        /// <summary>A goodbye that was cut short is not said again: by now the assets are the next application's.</summary>
        public override StateBase ReInit() => Successor;

        public override void OnEnter(StateBase? stateFrom)
        {
            my.ShowDiceShaker(false);
            my.ShowHomePauseMenu(false);
            timeStart = Now;
            // Goodbye assets win over splash assets; with neither, a plain notice is shown.
            if (my.hasGoodbyeAssets || my.hasSplashAssets)
            {
                var assets = my.controllerAssetsClient;
                my.ShowGamePage(my.hasGoodbyeAssets ? assets.FlareOrbGoodbyeFile : assets.FlareOrbSplashFile);
            }
            else
            {
                my.ShowNotice(Localized.Get("Goodbye"));
            }
        }

        public override StateBase? OnUpdate()
        {
            // Falls from 1 to 0 over 0.3 s: at 0.15 s it is 0.5, and from 0.3 s Math.Max holds it
            // at 0 while the page stays up.
            my.buttonFade = Math.Max(0, 1 - (Now - timeStart) / dimTimeLength);
            my.ringLights.Dim(my.buttonFade);
            if (Now - timeStart < Seconds)
            {
                return null;
            }

            my.UpdateNumActionButtonsUsed(0);
            return Successor;
        }

        public override void OnExit(StateBase stateTo)
        {
            PlatformLog.Info($"Goodbye Exiting: nextGameIdentifier={nextGameIdentifier}, "
                + $"nextHashDirBlob={nextHashOfDirectoryBlob}, gameIdentifier={my.gameIdentifierName}");
            my.CheckUpdateControllerAssets(nextGameIdentifier, nextHashOfDirectoryBlob);
            // Read after the asset check, so that the splash shown is the next application's.
            if (my.hasSplashAssets)
            {
                my.ShowGameSplash();
            }

            my.controllerOrientationLimit = ControllerOrientationLimit.none;
            my.ResetButtonsAndDisc();
        }
    }
}
