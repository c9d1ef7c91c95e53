namespace Kesp.Halvo;

public sealed partial class HalvoControllerSys
{
    /// <summary>Waits for the chosen console to give the player a slot.</summary>
    internal sealed class StateConnectingToServer(HalvoControllerSys my) : MyBaseState(my)
    {
        /// <summary>The list keeps consoles that have gone since, and no heartbeat is watched before the handshake ends.</summary>
        private const float LongestHandshakeSeconds = 15;

        private float timeStart;

        public override void OnEnter(StateBase? stateFrom)
        {
            timeStart = Now;
            my.ShowSearchScreen(ConnectingText);
        }

        public override StateBase? OnUpdate()
        {
            if (my.link.IsHandshaking && Now - timeStart > LongestHandshakeSeconds)
            {
                my.GiveUpConsole();
                return null;
            }

            return my.link.IsBroadcasting ? my.stateSearching : my.hasPlayerSlot ? my.stateSignInRouting : null;
        }
    }
}
