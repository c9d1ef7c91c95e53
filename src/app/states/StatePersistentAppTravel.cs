/*
 * Covers a change of application with the hand-off screen for at least three seconds, then moves
 * on once the splash assets are there.
 */
namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The console switches applications and keeps the link.</summary>
    internal sealed class StatePersistentAppTravel(HalvoControllerSys my) : MyBaseState(my)
    {
        private const float LeastSeconds = 3;

        private float timeEnd;

        public override void OnEnter(StateBase? stateFrom)
        {
            my.ShowHandOffScreen();
            timeEnd = Now + LeastSeconds;
        }

        /// <summary>
        /// Broadcasting is tested first, so a link that is searching again ends the wait even
        /// within the three seconds.
        /// </summary>
        public override StateBase? OnUpdate() =>
            my.link.IsBroadcasting ? my.stateSearching
            : Now > timeEnd && my.hasSplashAssets ? my.GetNextStateTowardPlayerReady() : null;
    }
}
