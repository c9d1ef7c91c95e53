using static Kesp.Halvo.PlayerCommsClient;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// The controller's acknowledgements are lost on the way to the console for a while, while the console's datagrams still
/// come. The console resends what it has not heard acknowledged every other frame, each send under its next packet id, which
/// wraps after 255, so a long series of resends comes again under packet ids that carried the same event before.
/// </summary>
public sealed class AcknowledgementsLostForAWhileTests
{
    /// <summary>
    /// Home sends the given number of events under packet ids 0 on; every acknowledgement is lost for the given seconds, then
    /// they reach the console again. Within 2 s every event is heard acknowledged, each is delivered once and in order, and the
    /// link stays up.
    /// </summary>
    [Theory]
    [InlineData(1, 2.0)]
    [InlineData(1, 10.0)]
    [InlineData(4, 3.0)]
    [InlineData(16, 1.0)]
    [InlineData(40, 0.5)]
    public void EveryEventIsHeardAcknowledgedOnceTheAcknowledgementsComeThroughAgain(int numEvents, double blackoutSeconds)
    {
        using var rig = LinkRig.ConnectedByHand();
        var unacknowledged = new SortedDictionary<int, string>();
        byte packet = 0;
        for (int id = 0; id < numEvents; id++)
        {
            unacknowledged[id] = $"17 {id:X2} 05 {0x10 + id:X2}";
            rig.Receive($"A9 {packet++:X2} {unacknowledged[id]}");
        }

        int blackoutFrames = (int)(blackoutSeconds * 60);
        int frame = 0;
        for (; frame < blackoutFrames + 120 && unacknowledged.Count > 0; frame++)
        {
            rig.Step();
            string[] acks = rig.TakeSent(MESSAGE_CODE.EventAck);
            if (frame >= blackoutFrames)
            {
                foreach (string ack in acks)
                {
                    unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
                }
            }

            if (frame % 2 == 1)
            {
                foreach (string payload in unacknowledged.Values)
                {
                    rig.Receive($"A9 {packet++:X2} {payload}");
                }
            }
        }

        Assert.True(
            unacknowledged.Count == 0,
            $"never heard acknowledged: {string.Join(' ', unacknowledged.Keys)}; packet ids sent {frame / 2 * numEvents + numEvents}");
        Assert.Equal(Enumerable.Range(0, numEvents).Select(id => $"{0x10 + id:X2}"), rig.Payloads());
        Assert.False(rig.HasReconnected);
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
    }

    /// <summary>
    /// A simulated console sends the given number of events while every acknowledgement of the controller's is lost for the
    /// given seconds; a few seconds after they come through again the console has heard every event acknowledged.
    /// </summary>
    [Theory]
    [InlineData(4, 3.0)]
    [InlineData(4, 8.0)]
    public void TheConsoleHearsEveryEventAcknowledgedOnceTheAcknowledgementsComeThroughAgain(int numEvents, double blackoutSeconds)
    {
        using var rig = new LinkRig();
        var console = rig.Connect();
        rig.Wait(1);
        bool isBlackout = true;
        rig.Network.ShouldLose = datagram => isBlackout && datagram.Code == MESSAGE_CODE.EventAck;
        for (int i = 0; i < numEvents; i++)
        {
            console.Send(RemoteEvent.Code.Debug0, BitConverter.GetBytes(i));
        }

        rig.Wait(blackoutSeconds);
        isBlackout = false;
        rig.WaitUntil(() => console.Controller.IsIdle, 5);
        Assert.Equal(Enumerable.Range(0, numEvents), rig.User.Events.Select(received => received.Read().ReadInt32()));
        Assert.False(rig.HasReconnected);
    }

    /// <summary>
    /// A network that delivers 30 % of datagrams twice and delays each by up to a second: 300 events each way are all
    /// delivered once, in order, and heard acknowledged.
    /// </summary>
    [Fact]
    public void EventsSurviveANetworkThatDuplicatesAndDelaysBySeconds()
    {
        const int total = 300;
        using var rig = new LinkRig(seed: 3);
        rig.Network.IsRecording = false;
        rig.Network.Conditions = new NetworkConditions(Duplication: 0.3, Delay: 0.5, Jitter: 0.5);
        var console = rig.Connect();
        for (int i = 0; i < total; i++)
        {
            console.Send(RemoteEvent.Code.Debug0, BitConverter.GetBytes(i));
        }

        int numSent = 0;
        rig.WaitUntil(
            () =>
            {
                while (numSent < total && rig.User.Channel!.NumEventsWaiting < 256)
                {
                    rig.User.Send(RemoteEvent.Code.Debug0, BitConverter.GetBytes(numSent++));
                }

                return console.Controller.IsIdle && rig.User.Channel!.NumEventsWaiting == 0;
            },
            seconds: 60);
        Assert.Equal(Enumerable.Range(0, total), rig.User.Events.Select(received => received.Read().ReadInt32()));
        Assert.Equal(Enumerable.Range(0, total), console.Controller.Events.Select(received => received.Read().ReadInt32()));
        Assert.False(rig.HasReconnected);
    }
}
