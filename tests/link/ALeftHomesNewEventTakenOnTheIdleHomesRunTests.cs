using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A left home's event that it sent once left, taken on the idle home's run of packet ids, and then the idle home's own event of
/// that id, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05).
/// </summary>
public sealed class ALeftHomesNewEventTakenOnTheIdleHomesRunTests
{
    /// <summary>
    /// Home 1 sends 0 to 13 under the packet ids of their ids, its 13 (D0) announcing a game; the game; home 2 opens and sends 1
    /// to 13 with content of its own (31 to 3D), its 13 under the given packet id, level with home 1's last (0D) or one behind.
    /// Home 1, left behind, then sends its 14 (E1), which nobody took, and resends its 13 (D0), under the packet ids after its
    /// last: its 14 follows home 2's run as closely as home 1's, and is taken. From the given frame home 2 sends its own 14
    /// (3E) alone under the given packet id and the ones after, the ones before lost, every given number of frames (0.25 s, or
    /// 2 s for a slow console) until it is acknowledged; home 1 resends its 14 every 6 s, where it does.
    /// </summary>
    /// <remarks>
    /// Nothing tells home 1's 14 from home 2's when the first comes, and it is delivered; home 2's own then follows home 1's
    /// run more closely than the one taken. The link must deliver home 2's 14 or connect afresh: never leave home 2 resending
    /// it for good, nor acknowledge home 1's resend under the packet id that home 2 last sent its 14 under, which home 2 takes
    /// for its own acknowledged.
    /// </remarks>
    [Theory]
    [InlineData(0x0D, 0x10, 60, 15, false)]
    [InlineData(0x0D, 0x14, 60, 15, false)]
    [InlineData(0x0C, 0x10, 60, 15, false)]
    [InlineData(0x0D, 0x10, 10, 15, false)]
    [InlineData(0x0D, 0x10, 60, 120, false)]
    [InlineData(0x0D, 0x10, 60, 15, true)]
    public void TheIdleHomesOwnEventIsDeliveredOrTheLinkConnectsAfresh(
        int home2sLastPacket, int home2sOwnPacket, int home2sOwnFrame, int home2sResendFrames, bool isHome1Resending)
    {
        using var rig = LinkRig.ConnectedByHand();
        IdleHomeBesideALeftHome.ToHome2(rig, 13, 0, isAnnouncing: true, "0A", 13, home2sLastPacket - 13, 0x30);
        rig.User.Events.Clear();
        rig.TakeSent();
        byte stale = 0x0E;
        byte own = (byte)home2sOwnPacket;
        bool isAcknowledged = false;
        int frame = 0;
        for (; frame < 20 * 60 && !rig.HasReconnected; frame++)
        {
            if (frame == 0)
            {
                rig.Receive($"A9 {stale++:X2} 17 0E 05 E1");
                rig.Receive($"A9 {stale++:X2} 17 0D 05 D0");
            }
            else if (isHome1Resending && frame % 360 == 0)
            {
                rig.Receive($"A9 {stale++:X2} 17 0E 05 E1");
            }

            if (!isAcknowledged && frame >= home2sOwnFrame && (frame - home2sOwnFrame) % home2sResendFrames == 0)
            {
                rig.Receive($"A9 {own++:X2} 17 0E 05 3E");
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            if (rig.TakeSent(MESSAGE_CODE.EventAck).Any(ack => ack.Split(' ')[3] == "0E") && frame >= home2sOwnFrame)
            {
                isAcknowledged = true;
            }
        }

        string what = $"after {frame / 60.0:F2} s: delivered {string.Join(' ', rig.Payloads())}, home 2's 14 "
            + $"{(isAcknowledged ? "taken for acknowledged" : "never acknowledged")}\n{string.Join('\n', rig.Log.Warnings)}";
        Assert.True(rig.HasReconnected || rig.Payloads().Contains("3E"), what);
    }
}
