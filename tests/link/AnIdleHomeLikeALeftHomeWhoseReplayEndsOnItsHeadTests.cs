using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A left home whose replays wrap its packet ids round onto the idle home's latest one, and stop there, played by hand: home is
/// 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05).
/// </summary>
public sealed class AnIdleHomeLikeALeftHomeWhoseReplayEndsOnItsHeadTests
{
    /// <summary>
    /// Home 1 sends 0 to 13; the game; home 2 opens and sends 1 to 5, under packet ids 02 to 06, with home 1's very content or
    /// its own. Home 1, left behind, replays its 6 to 13 31 times, every given number of frames, under packet ids from 0F on:
    /// the last of them comes under 06, home 2's latest, and home 1 goes quiet. Then home 2 sends its own 6 under 07, and
    /// resends it every 0.25 s until it is acknowledged.
    /// </summary>
    /// <remarks>
    /// Home 2's 6 comes in its turn, next on its run, and nobody else sends anything after it: where it carries content of
    /// its own, it is delivered within 2 s.
    /// </remarks>
    [Theory]
    [InlineData(false, 3)]
    public void TheIdleHomesOwnNextIsDeliveredPromptly(bool isHome2LikeHome1, int everyFrames)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1);
        byte stale = 0x0F;
        int frame = ReplayOntoHome2sLatest(rig, everyFrames, ref stale);
        rig.TakeSent();
        string own = $"{IdleHomeBesideALeftHome.Home2sBase(isHome2LikeHome1) + 6:X2}";
        byte packet = 7;
        bool isAcknowledged = false;
        double deliveredAfter = -1;
        for (int played = 0; played < 60 * 6; played++, frame++)
        {
            if (!isAcknowledged && played % 15 == 0)
            {
                rig.Receive($"A9 {packet++:X2} 17 06 05 {own}");
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            isAcknowledged |= rig.TakeSent(MESSAGE_CODE.EventAck).Any(ack => ack.Split(' ') is [_, _, _, "06", "05", ..]);
            if (deliveredAfter < 0 && rig.Payloads().Contains(own))
            {
                deliveredAfter = (played + 1) / 60.0;
            }
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            deliveredAfter is >= 0 and <= 2,
            $"home 2's 6 delivered after {deliveredAfter:F2} s, sent {packet - 7} times; delivered {string.Join(' ', rig.Payloads())}");
    }

    /// <summary>
    /// As above, but home 1 goes on replaying after home 2's 6, which carries home 1's very content for 6: a frame after it,
    /// home 1's next replay comes under 07 with a copy of what home 2 sent there, and its 7 to 13 under 08 on. Home 2 then
    /// sends its own 7 (37), resending it every 0.25 s until it is acknowledged.
    /// </summary>
    /// <remarks>
    /// Home 1's 7 carries what home 1 sent for 7 and comes after a left run that just reached home 2's latest packet id: none of
    /// home 1's is delivered, and home 2's 7 is, within 2 s.
    /// </remarks>
    [Theory]
    [InlineData(15)]
    public void ALeftReplayWithACopyOfTheIdleHomesLatestDeliversNothingOfItsOwn(int everyFrames)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: true);
        byte stale = 0x0F;
        int frame = ReplayOntoHome2sLatest(rig, everyFrames, ref stale);
        rig.Receive("A9 07 17 06 05 16");
        rig.Step();
        rig.TakeSent();
        byte packet = 8;
        bool isAcknowledged = false;
        double deliveredAfter = -1;
        for (int played = 1; played <= 60 * 6; played++, frame++)
        {
            if (frame % everyFrames == 0)
            {
                IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref stale);
            }

            if (played % 15 == 6 && (packet == 8 || !isAcknowledged))
            {
                rig.Receive($"A9 {packet++:X2} 17 07 05 37");
                isAcknowledged = false;
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            isAcknowledged |= rig.TakeSent(MESSAGE_CODE.EventAck).Any(ack => ack.Split(' ') is [_, _, _, "07", "05", ..]);
            if (deliveredAfter < 0 && rig.Payloads().Contains("37"))
            {
                deliveredAfter = played / 60.0;
            }
        }

        Assert.Equal(["16", "37"], rig.Payloads());
        Assert.InRange(deliveredAfter, 0, 2);
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }

    /// <summary>
    /// Home 1 replays its 6 to 13 31 times, every given number of frames, under packet ids from the given one on (0F): the last
    /// of them comes under 06, home 2's latest. Nothing is delivered meanwhile.
    /// </summary>
    /// <returns>The frames played.</returns>
    private static int ReplayOntoHome2sLatest(LinkRig rig, int everyFrames, ref byte stale)
    {
        int frame = 0;
        for (int replays = 0; replays < 31; frame++)
        {
            if (frame % everyFrames == 0)
            {
                replays++;
                IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref stale);
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
        }

        Assert.Equal(0x07, stale);
        Assert.Empty(rig.Payloads());
        return frame;
    }
}
