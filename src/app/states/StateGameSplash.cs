/*
 * Holds the player on the splash page until the game can be played. OnUpdate refreshes the
 * download bar and passes three gates in turn: required assets, a minimum time, and the end of
 * travel between applications. It then reports a signed-in player as ready and returns the state
 * that suits them.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The game's splash page, until its required assets are there; then the player is declared ready.</summary>
    internal sealed class StateGameSplash(HalvoControllerSys my) : MyBaseState(my)
    {
        private const float LeastSeconds = 1;

        private float timeStart;

        public override void OnEnter(StateBase? stateFrom)
        {
            timeStart = Now;
            if (my.hasSplashAssets)
            {
                my.ShowGameSplash();
            }
            else
            {
                my.ShowNotice(Localized.Get("_menu_instructions_"));
            }
        }

        public override StateBase? OnUpdate()
        {
            my.downloadBar.UpdateProgress();
            // Assets that are there after 0.4 s still wait until 1 s, so the splash doesn't just
            // flash by.
            if (!my.hasRequiredAssets || Now - timeStart < LeastSeconds)
            {
                return null;
            }

            // That one game never says that it has connected.
            my.isAppConnected |= my.isTravelingBetweenApps && my.isPureAndroidApp;
            if (my.isTravelingBetweenApps)
            {
                return null;
            }

            // Without a sign-in no ready message goes out, but the next state is still asked for.
            if (my.isAnyoneSignedIn)
            {
                my.networkEventXfer?.Send_Ready();
            }

            return my.GetStateOfSignedInPlayer();
        }

        public override void OnExit(StateBase stateTo) => my.downloadBar.Show(false);
    }
}
