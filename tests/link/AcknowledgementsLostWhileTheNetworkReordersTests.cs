using static Kesp.Halvo.PlayerCommsClient;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A console with many events outstanding resends each round under its next packet ids, so each event comes again under
/// packet ids a fixed distance apart. While the controller's acknowledgements are lost, the network reorders or loses the
/// console's datagrams; once the acknowledgements come through, the console resends every other frame in order.
/// </summary>
public sealed class AcknowledgementsLostWhileTheNetworkReordersTests
{
    public enum Blackout
    {
        /// <summary>Packet ids 0 to 255 in order.</summary>
        InOrder,

        /// <summary>Packet ids 0 to 255, each of the first half followed by the one 128 ahead of it (0, 128, 1, 129, ...).</summary>
        HalvesInterleaved,

        /// <summary>Packet ids 0 to 63 and 192 to 255: the 128 between are lost.</summary>
        LongRunLost,
    }

    /// <summary>
    /// Home has the given number of events outstanding (event id n under packet ids congruent to n) and sends packet ids 0
    /// to 255 while every acknowledgement is lost, the network delivering them as the row says; then it resends what it has
    /// not heard acknowledged every other frame under packet ids 0 on. Within 60 frames (a second) every event is heard acknowledged,
    /// each delivered once and in order.
    /// </summary>
    [Theory]
    [InlineData(32, Blackout.InOrder)]
    [InlineData(32, Blackout.HalvesInterleaved)]
    [InlineData(32, Blackout.LongRunLost)]
    [InlineData(64, Blackout.HalvesInterleaved)]
    [InlineData(2, Blackout.HalvesInterleaved)]
    [InlineData(5, Blackout.LongRunLost)]
    [InlineData(1, Blackout.HalvesInterleaved)]
    public void EveryEventIsHeardAcknowledgedSoonAfterTheBlackout(int numEvents, Blackout blackout)
    {
        using var rig = LinkRig.ConnectedByHand();
        string Payload(int id) => $"17 {id:X2} 05 {0x10 + id:X2}";
        IEnumerable<int> order = blackout switch
        {
            Blackout.InOrder => Enumerable.Range(0, 256),
            Blackout.HalvesInterleaved => Enumerable.Range(0, 128).SelectMany(p => new[] { p, p + 128 }),
            _ => Enumerable.Range(0, 64).Concat(Enumerable.Range(192, 64)),
        };

        // The console's packet id p carries event p mod n during the blackout (round-robin resends of all n).
        int delivered = 0;
        foreach (int p in order)
        {
            rig.Receive($"A9 {p:X2} {Payload(p % numEvents)}");
            if (++delivered % 16 == 0)
            {
                rig.Step();
            }
        }

        rig.Step();
        rig.TakeSent();
        var unacknowledged = new SortedSet<int>(Enumerable.Range(0, numEvents));
        byte packet = 0;
        int frame = 0;
        for (; frame < 600 && unacknowledged.Count > 0; frame++)
        {
            if (frame % 2 == 0)
            {
                foreach (int id in unacknowledged)
                {
                    rig.Receive($"A9 {packet++:X2} {Payload(id)}");
                }
            }

            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }
        }

        Assert.True(
            frame <= 60,
            unacknowledged.Count == 0
                ? $"all heard acknowledged only after {frame} frames"
                : $"never heard acknowledged in 600 frames: {string.Join(' ', unacknowledged)}");
        Assert.Equal(Enumerable.Range(0, numEvents).Select(id => $"{0x10 + id:X2}"), rig.Payloads());
        Assert.False(rig.HasReconnected);
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
    }
}
