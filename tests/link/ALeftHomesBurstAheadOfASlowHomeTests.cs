using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A home left behind that sends a burst of its stale events again, off every run of packet ids, and resends them every
/// 0.1 s until it hears each acknowledged, beside a home of its kind that is idle and sends its own for those ids only a
/// while later: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05).
/// </summary>
public sealed class ALeftHomesBurstAheadOfASlowHomeTests
{
    /// <summary>
    /// Home 1 sends 0 to 13; the game; home 2 opens and sends 1 to 5 with content of its own. After a given silence, home 1
    /// sends its 6 to 13 under packet ids from the given one on and resends what is unacknowledged every 0.1 s; home 2 sends
    /// its own 6, 7 and 8 under its next packet ids a given time after home 1 began, resending every 0.25 s.
    /// </summary>
    /// <remarks>
    /// At most the stale event at the head gets through before home 2's own come: home 2's own 7 and 8 are delivered, not
    /// lost behind home 1's copies of those ids, and no more than one of home 1's is delivered.
    /// </remarks>
    [Theory]
    // Home 2's own 2.7 s after the burst began, home 1 heard just before or silent for 31 s, its run forgotten.
    [InlineData(0, 0x60, 2.7)]
    [InlineData(31, 0x60, 2.7)]
    public void AtMostTheHeadOfALeftHomesBurstGetsThroughBeforeTheSlowHomesOwn(int silentSeconds, int firstPacket, double home2After)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: false);
        for (int frame = 0; frame < silentSeconds * 60; frame++)
        {
            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
        }

        rig.TakeSent();
        var left = new Dictionary<int, string>();
        var own = new Dictionary<int, string>();
        for (int id = 6; id <= 13; id++)
        {
            left[id] = $"{0x10 + id:X2}";
        }

        byte leftPacket = (byte)firstPacket, ownPacket = 7;
        int home2Frame = (int)(home2After * 60);
        for (int frame = 0; frame < 60 * 15 && !rig.HasReconnected; frame++)
        {
            if (frame % 6 == 0)
            {
                foreach (var (id, payload) in left.ToList())
                {
                    rig.Receive($"A9 {leftPacket++:X2} 17 {id:X2} 05 {payload}");
                }
            }

            if (frame == home2Frame)
            {
                for (int id = 6; id <= 8; id++)
                {
                    own[id] = $"{0x30 + id:X2}";
                }
            }

            if (frame >= home2Frame && (frame - home2Frame) % 15 == 0)
            {
                foreach (var (id, payload) in own.ToList())
                {
                    rig.Receive($"A9 {ownPacket++:X2} 17 {id:X2} 05 {payload}");
                }
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                int id = Convert.ToInt32(ack.Split(' ')[3], 16);
                left.Remove(id);
                own.Remove(id);
            }
        }

        string[] payloads = rig.Payloads();
        string shown = string.Join(' ', payloads);
        Assert.True(
            payloads.Count(p => Convert.ToInt32(p, 16) is >= 0x16 and <= 0x1D) <= 1, $"{shown} reconnected {rig.HasReconnected}");
    }
}
