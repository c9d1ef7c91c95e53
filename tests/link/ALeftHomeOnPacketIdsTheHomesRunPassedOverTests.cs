namespace Kesp.Tests;

/// <summary>
/// Home 2, beside home 1 left behind two travels ago (<see cref="IdleHomeBesideALeftHome"/>), loses some of its datagrams, and
/// its run of packet ids passes over them; home 1, not heard since it was left, resends under those very packet ids. Played by
/// hand: home is 0x80 ("A9"); payloads are player counts (code 05).
/// </summary>
public sealed class ALeftHomeOnPacketIdsTheHomesRunPassedOverTests
{
    /// <summary>
    /// Home 1 sends 0 to 13 under the packet ids of their ids plus its offset; home 2 sends 1 to 5 (31 to 35) under 02 to 06,
    /// then 6 and 7 under 07 and 08, both lost, and 8 under 09. Home 1 then resends the given ids (its own content, 10 plus
    /// the id) under the given packet ids, the given times, a frame apart; home 2 resends what is unacknowledged every 0.25 s.
    /// Only home 2's own 6 to 8 are delivered, each once, in order, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData(0, "07:6,08:7", 1)]
    [InlineData(1, "07:6,08:7", 1)]
    [InlineData(0, "07:6", 1)]
    [InlineData(0, "08:7,07:6", 1)]
    [InlineData(-7, "07:6,08:7", 1)]
    public void OnlyHome2sOwnEventsAreDelivered(int home1Offset, string home1Sends, int times)
    {
        using var rig = LinkRig.ConnectedByHand();
        IdleHomeBesideALeftHome.ToHome2(rig, 13, home1Offset, isAnnouncing: false, "0A", 5, 1, 0x30);
        rig.User.Events.Clear();
        rig.TakeSent();
        var home2 = new ByHandFirehose(rig, "A9", 7);
        home2.Send(6, "36", isLost: true);
        home2.Send(7, "37", isLost: true);
        home2.Send(8, "38");
        rig.Step();
        home2.TakeAcknowledgements();
        var sends = home1Sends.Split(',').Select(send => send.Split(':')).ToArray();
        for (int time = 0; time < times; time++)
        {
            foreach (var send in sends)
            {
                int id = int.Parse(send[1]);
                rig.Receive($"A9 {send[0]} 17 {id:X2} 05 {0x10 + id:X2}");
                rig.Step();
                home2.TakeAcknowledgements();
            }
        }

        int deliveredFrame = -1;
        home2.PlayUntilAllAcknowledged(
            60 * 12, 0, null,
            frame =>
            {
                IdleHomeBesideALeftHome.Heartbeat(rig, frame);
                deliveredFrame = deliveredFrame < 0 && rig.Payloads().Length >= 3 ? frame : deliveredFrame;
            });

        Assert.True(
            rig.Payloads().SequenceEqual(["36", "37", "38"]),
            $"delivered {string.Join(' ', rig.Payloads())} by {deliveredFrame / 60.0:F2} s");
        Assert.True(deliveredFrame is >= 0 and <= 60, $"delivered by {deliveredFrame / 60.0:F2} s");
        Assert.Equal(0, home2.NumUnacknowledged);
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }
}
