using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// The channel's own server, running the script of one left behind, whose next events carry what the left one sent for their
/// ids and reach the controller reordered or twice, right after the left one replayed them, played by hand: home is 0x80
/// ("A9"), a game 0 ("29"); payloads are player counts (code 05).
/// </summary>
public sealed class AServersOwnEventsReorderedBesideALeftReplayTests
{
    /// <summary>
    /// Home 1 sends 0 to 13; the game; home 2 opens as home 1 did and sends 1 to 5 as it did, under the packet ids after their
    /// ids; home 1, left behind, replays its 6 to 13 once under packet ids 0E to 15 and stops. A second later home 2 sends its
    /// 6 to 8, home 1's very content, under its next packet ids 07 to 09, which the network delivers in the order given,
    /// each a frame apart, and home 2 resends what it has not heard acknowledged every 0.25 s.
    /// </summary>
    /// <remarks>
    /// Home 2's datagrams follow its own run of packet ids, far from home 1's, however the network shuffles them: its 6 to 8
    /// are delivered within a second of their first send, and the link stays connected.
    /// </remarks>
    [Theory]
    [InlineData(new[] { 6, 7, 8 })]
    [InlineData(new[] { 8, 7, 6 })]
    [InlineData(new[] { 7, 8, 6 })]
    [InlineData(new[] { 6, 6, 8, 7, 8 })]
    [InlineData(new[] { 8, 6 })]
    public void AHomesOwnEventsLikeALeftHomesAreDeliveredPromptlyHoweverTheyArrive(int[] order)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: true);
        byte replayed = 0x0E;
        IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref replayed);

        rig.Wait(1);
        rig.TakeSent(MESSAGE_CODE.EventAck);
        foreach (int id in order)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x10 + id:X2}");
            rig.Step();
        }

        var home2 = new ByHandFirehose(rig, "A9", firstPacket: 0x0A);
        foreach (int id in new[] { 6, 7, 8 })
        {
            home2.Send(id, $"{0x10 + id:X2}", isLost: true);
        }

        int frame = 0;
        for (; frame < 60 * 10 && rig.Payloads().Length < 3; frame++)
        {
            rig.Step();
            home2.TakeAcknowledgements();
            if (frame % 15 == 14)
            {
                home2.ResendUnacknowledged();
            }
        }

        Assert.True(
            rig.Payloads().SequenceEqual(["16", "17", "18"]) && frame <= 60,
            $"delivered {string.Join(' ', rig.Payloads())} by {frame / 60.0:F2} s");
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }
}
