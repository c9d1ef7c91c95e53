using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A left home that resends its last two events on a timer, under packet ids that run a little behind the idle home's and
/// reach its latest, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05).
/// </summary>
public sealed class ALeftHomesResendsThatReachTheIdleHomesLatestTests
{
    /// <summary>
    /// Home 1 sends 0 to 12 (10 to 1C), each under the packet id of its id plus the given offset; the game; home 2 opens and
    /// sends 1 to 10, with home 1's content or its own (31 to 3A), each under the packet id after its id (its 10 under 0B).
    /// Home 1, left behind, resends its 11 and 12 (1B, 1C) every given number of frames, both at once, under the packet ids
    /// after its last: with the offset -3, its first 12 comes under 0B, home 2's latest, and its next 11 under 0C, a resend
    /// later. At the given frame home 2 sends its own 11 and 12 (3B, 3C) under 0C on, resending them every 0.25 s until they
    /// are acknowledged.
    /// </summary>
    /// <remarks>
    /// Home 1's resend under 0C comes a timer's tick after its datagram under home 2's latest, not in the same burst: it is
    /// still home 1's, a copy of what the channel took from home 1, and is not delivered as home 2's 11. Only home 2's 11 and
    /// 12 are delivered, within 2 s, and the link does not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(15, 40, -3, false)]
    [InlineData(15, 90, -5, false)]
    [InlineData(3, 10, -5, false)]
    [InlineData(60, 90, -3, true)]
    [InlineData(6, 20, -3, true)]
    public void OnlyTheIdleHomesOwnElevenAndTwelveAreDelivered(int resendFrames, int home2sFrame, int home1sOffset, bool isHome2LikeHome1)
    {
        using var rig = LinkRig.ConnectedByHand();
        IdleHomeBesideALeftHome.ToHome2(
            rig, 12, home1sOffset, isAnnouncing: false, isHome2LikeHome1 ? "10" : "0A", 10, 1, isHome2LikeHome1 ? 0x10 : 0x30);
        rig.User.Events.Clear();
        rig.TakeSent();
        byte stale = (byte)(13 + home1sOffset);
        byte packet = 0x0C;
        var unacknowledged = new SortedSet<int>();
        int deliveredFrame = -1;
        for (int frame = 0; frame < 20 * 60 && !rig.HasReconnected; frame++)
        {
            if (frame % resendFrames == 0)
            {
                rig.Receive($"A9 {stale++:X2} 17 0B 05 1B");
                rig.Receive($"A9 {stale++:X2} 17 0C 05 1C");
            }

            if (frame == home2sFrame)
            {
                unacknowledged = [11, 12];
            }

            if (frame >= home2sFrame && (frame - home2sFrame) % 15 == 0)
            {
                foreach (int id in unacknowledged)
                {
                    rig.Receive($"A9 {packet++:X2} 17 {id:X2} 05 {0x30 + id:X2}");
                }
            }

            if (frame % 30 == 0)
            {
                rig.Receive($"85 {frame / 30 % 256:X2}");
            }

            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            if (deliveredFrame < 0 && rig.Payloads().Length >= 2)
            {
                deliveredFrame = frame;
            }
        }

        Assert.False(rig.HasReconnected, $"delivered {string.Join(' ', rig.Payloads())}\n{string.Join('\n', rig.Log.Warnings)}");
        Assert.Equal(["3B", "3C"], rig.Payloads());
        Assert.InRange(deliveredFrame - home2sFrame, 0, 120);
    }
}
