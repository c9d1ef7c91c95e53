using Xunit.Abstractions;
using static Kesp.Halvo.PlayerCommsClient;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A console with events outstanding resends all it has not heard acknowledged every other frame under its next packet ids,
/// over a way in that loses most of its datagrams, while for a time every acknowledgement is lost too. Once the acknowledgements
/// come through again, each event must be heard acknowledged about as soon as one of its resends gets through.
/// </summary>
public sealed class ResendsThroughALossyWayInAfterAckLossTests(ITestOutputHelper output)
{
    /// <summary>
    /// Home resends the given number of events for about 1024 datagrams while every acknowledgement is lost and the way in
    /// passes one round of resends in so many and loses the given share of what it passes; then acknowledgements come through
    /// while the way in goes on as before. Every event is heard acknowledged within the frames the row allows, each delivered
    /// once and in order.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 90, 200)]
    [InlineData(32, 1, 75, 100)]
    [InlineData(32, 1, 90, 200)]
    [InlineData(1, 32, 0, 256)]
    [InlineData(1, 64, 0, 512)]
    [InlineData(128, 2, 0, 32)]
    [InlineData(1, 16, 0, 128)]
    [InlineData(32, 4, 0, 64)]
    [InlineData(16, 2, 0, 32)]
    [InlineData(64, 2, 0, 32)]
    [InlineData(16, 1, 50, 60)]
    [InlineData(16, 1, 90, 200)]
    [InlineData(64, 1, 50, 60)]
    [InlineData(64, 1, 75, 100)]
    [InlineData(64, 1, 90, 200)]
    [InlineData(128, 1, 50, 60)]
    [InlineData(128, 1, 60, 80)]
    [InlineData(128, 1, 75, 100)]
    [InlineData(128, 1, 90, 300)]
    [InlineData(32, 2, 10, 140)]
    [InlineData(64, 2, 10, 140)]
    [InlineData(128, 2, 10, 40)]
    public void EveryEventIsHeardAcknowledgedSoonAfterTheAcknowledgementsComeBack(
        int numEvents, int oneRoundIn, int lossPercent, int maxFrames)
    {
        int worst = 0;
        for (int seed = 1; seed <= 20; seed++)
        {
            int frames = Run(numEvents, oneRoundIn, lossPercent, 1024, seed);
            output.WriteLine($"seed {seed}: {frames} frames");
            worst = Math.Max(worst, frames);
        }

        Assert.True(worst <= maxFrames, $"heard acknowledged only after {worst} frames");
    }

    private static int Run(int numEvents, int oneRoundIn, int lossPercent, int blackoutDatagrams, int seed)
    {
        using var rig = LinkRig.ConnectedByHand(numEvents == 1 ? (NodeCaps)0 : NodeCaps.FirehoseEvents);
        var random = new Random(seed);
        string Payload(int id) => $"17 {id:X2} 05 {0x10 + (id % 0xE0):X2}";
        long numSent = 0;
        bool Lost() => (numSent++ / numEvents % oneRoundIn != 0) | (random.Next(100) < lossPercent);
        byte packet = 0;
        var unacknowledged = new SortedSet<int>(Enumerable.Range(0, numEvents));

        for (int sent = 0, frame = 0; sent < blackoutDatagrams + ((seed - 1) * 3 * numEvents); frame++)
        {
            if (frame % 2 == 0)
            {
                foreach (int id in unacknowledged)
                {
                    sent++;
                    byte p = packet++;
                    if (!Lost())
                    {
                        rig.Receive($"A9 {p:X2} {Payload(id)}");
                    }
                }
            }

            rig.Step();
            rig.TakeSent();
        }

        int after = 0;
        for (; after < 20000 && unacknowledged.Count > 0; after++)
        {
            if (after % 2 == 0)
            {
                foreach (int id in unacknowledged)
                {
                    byte p = packet++;
                    if (!Lost())
                    {
                        rig.Receive($"A9 {p:X2} {Payload(id)}");
                    }
                }
            }

            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }
        }

        // The console here sends nothing but its resends: a silence long enough loses the link.
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
        Assert.True(unacknowledged.Count == 0, $"never heard acknowledged in 20000 frames: {string.Join(' ', unacknowledged)}");
        Assert.Equal(Enumerable.Range(0, numEvents).Select(id => $"{0x10 + (id % 0xE0):X2}"), rig.Payloads());
        Assert.False(rig.HasReconnected);
        return after;
    }
}
