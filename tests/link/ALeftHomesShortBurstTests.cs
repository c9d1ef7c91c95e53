namespace Kesp.Tests;

/// <summary>
/// A home left behind that replays its last events in a short burst and goes silent, beside the idle home of its kind that
/// runs now, played by hand: the homes are those of <see cref="IdleHomeBesideALeftHome"/>, home is 0x80 ("A9"), payloads are
/// player counts (code 05).
/// </summary>
public sealed class ALeftHomesShortBurstTests
{
    /// <summary>
    /// A second after home 2 went idle, home 1, left behind, replays its 6 to 13 the given number of times, the given frames
    /// apart, under packet ids that run on from its own, and is heard no more. The given seconds after its first replay, home 2
    /// sends its own 6, 7 and 8 under its next packet ids, 07 to 09, resending what is unacknowledged every 0.25 s,
    /// heartbeating. Home 2's are delivered, not home 1's, within 2 s of its send, and the link does not connect afresh.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 2.0)]
    [InlineData(2, 3, 5.0)]
    [InlineData(3, 3, 5.0)]
    [InlineData(3, 3, 6.5)]
    [InlineData(2, 6, 8.0)]
    [InlineData(3, 1, 4.5)]
    [InlineData(1, 1, 5.0)]
    public void HomesOwnIsDeliveredNotTheBurst(int replays, int everyFrames, double afterSeconds)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: false);
        byte stale = 0x0E;
        int first = 60, sendFrame = first + (int)(afterSeconds * 60);
        var log = new TimedDeliveries(rig);
        for (int frame = 0; frame < sendFrame; frame++)
        {
            if (frame >= first && frame < first + replays * everyFrames && (frame - first) % everyFrames == 0)
            {
                IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref stale);
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            log.Note(frame);
        }

        rig.TakeSent();
        var home2 = new ByHandFirehose(rig, "A9", 7);
        string[] own = ["36", "37", "38"];
        for (int id = 6; id <= 8; id++)
        {
            home2.Send(id, own[id - 6]);
        }

        int deliveredFrame = -1;
        home2.PlayUntilAllAcknowledged(
            60 * 10, 0, null,
            frame =>
            {
                IdleHomeBesideALeftHome.Heartbeat(rig, sendFrame + frame);
                log.Note(sendFrame + frame);
                deliveredFrame = deliveredFrame < 0 && rig.Payloads().Take(3).SequenceEqual(own) ? frame : deliveredFrame;
            });

        Console.WriteLine($"{replays}x every {everyFrames}, own after {afterSeconds}: {log}");
        string why = $"delivered {log}\n{string.Join('\n', rig.Log.Warnings)}";
        Assert.False(rig.HasReconnected, why);
        Assert.True(rig.Payloads().Take(3).SequenceEqual(own), why);
        Assert.InRange(deliveredFrame, 0, 120);
    }
}
