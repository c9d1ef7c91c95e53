/*
 * Shows the hand-off screen and lifts the orientation limit on entry, then polls for the end of
 * the journey.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>The console switches applications, and the link rests until the new one speaks.</summary>
    internal sealed class StateSuspendedAppTravel(HalvoControllerSys my) : MyBaseState(my)
    {
        public override void OnEnter(StateBase? stateFrom)
        {
            my.ShowHandOffScreen();
            my.controllerOrientationLimit = ControllerOrientationLimit.none;
            CondLog.Debug.LogWarning("Traveling to --------------------------------------------> {0}", my.travelToDisplayName);
        }

        /// <summary>
        /// The travel flag comes first: once it is cleared, the signed-in player decides the next
        /// state, whatever the link does.
        /// </summary>
        public override StateBase? OnUpdate() =>
            !my.isTravelingBetweenApps ? my.GetStateOfSignedInPlayer() : my.link.IsBroadcasting ? my.stateSearching : null;
    }
}
