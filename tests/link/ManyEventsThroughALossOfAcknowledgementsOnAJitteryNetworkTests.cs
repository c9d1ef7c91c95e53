using Kesp.Halvo;
using Kesp.TestConsole;

namespace Kesp.Tests;

/// <summary>
/// A simulated console with many events outstanding, on a network whose delays vary by more than the time between the
/// console's rounds of resends, so that its datagrams come far out of packet-id order, while every acknowledgement of the
/// controller's is lost for a while.
/// </summary>
public sealed class ManyEventsThroughALossOfAcknowledgementsOnAJitteryNetworkTests
{
    /// <summary>
    /// Within 10 s after the acknowledgements come through again the console has heard every event acknowledged: with a round
    /// trip of up to 4 s and 49 events on the wire at most, 128 events take three round trips.
    /// </summary>
    [Theory]
    [InlineData(32, 3.0, 0.1, 1)]
    [InlineData(32, 3.0, 0.3, 2)]
    [InlineData(64, 3.0, 0.3, 3)]
    [InlineData(64, 6.0, 0.5, 4)]
    [InlineData(64, 6.0, 1.0, 5)]
    [InlineData(128, 4.0, 1.0, 6)]
    public void TheConsoleHearsEveryEventAcknowledged(int numEvents, double blackoutSeconds, double jitter, int seed)
    {
        using var rig = new LinkRig(seed: seed);
        rig.Network.IsRecording = false;
        var console = rig.Connect();
        rig.Wait(1);
        bool isBlackout = true;
        rig.Network.Conditions = new NetworkConditions(Delay: jitter, Jitter: jitter);
        rig.Network.ShouldLose = datagram => isBlackout && datagram.Code == PlayerCommsShared.MESSAGE_CODE.EventAck;
        for (int i = 0; i < numEvents; i++)
        {
            console.Send(RemoteEvent.Code.Debug0, BitConverter.GetBytes(i));
        }

        rig.Wait(blackoutSeconds);
        isBlackout = false;
        rig.WaitUntil(() => console.Controller.IsIdle, 10);
        Assert.True(console.Controller.IsIdle, "the console has not heard every event acknowledged");
        Assert.Equal(Enumerable.Range(0, numEvents), rig.User.Events.Select(received => received.Read().ReadInt32()));
        Assert.False(rig.HasReconnected);
    }
}
