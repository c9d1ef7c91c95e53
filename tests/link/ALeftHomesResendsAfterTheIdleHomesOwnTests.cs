using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A left home that resends what it never heard acknowledged, its stale announcement and an event that it sent once left, and
/// goes on doing so after the idle home beside it has sent its own events of those ids, played by hand: home is 0x80 ("A9"),
/// a game 0 ("29"); payloads are player counts (code 05).
/// </summary>
public sealed class ALeftHomesResendsAfterTheIdleHomesOwnTests
{
    /// <summary>
    /// Home 1 sends 0 to 13, each under the packet id of its id, its 13 (D0) announcing a game; the game; home 2 opens and
    /// sends 1 to 12 with content of its own (31 to 3C), its 12 under the given packet id. Home 1, left behind, resends every
    /// 6 s from 1 s on, under the packet ids after its last (0D), its 13 and its 14 (E1), which it sent once the controller
    /// had gone and nobody took, in the order given. At the given frame home 2 sends its own 13 and 14 (3D, 3E) under its
    /// next packet ids, resending them every 0.25 s until they are acknowledged.
    /// </summary>
    /// <remarks>
    /// Home 2's 13 and 14 are delivered at once. Home 1's later resends of 13 and 14 are a left server's, as before them, and
    /// come on home 1's run of packet ids, not home 2's: they do not have the link connect afresh (which signs the player in
    /// again).
    /// </remarks>
    [Theory]
    [InlineData(0x14, true, 100)]
    [InlineData(0x10, false, 300)]
    [InlineData(0x0E, true, 100)]
    [InlineData(0x14, false, 421)]
    public void HomesOwnThirteenAndFourteenAreDeliveredAndTheLeftHomesResendsThenDoNotReconnect(
        int home2sLastPacket, bool isNewFirst, int home2sOwnFrame)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 13; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {(id == 13 ? 0xD0 : 0x10 + id):X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        rig.Receive("29 02 17 01 05 21");
        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        for (int id = 1; id <= 12; id++)
        {
            rig.Receive($"A9 {home2sLastPacket - 12 + id:X2} 17 {id:X2} 05 {0x30 + id:X2}");
        }

        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent();
        byte stale = 0x0E;
        byte own = (byte)(home2sLastPacket + 1);
        var unacknowledged = new SortedSet<int>();
        int deliveredFrame = -1;
        int frame = 0;
        for (; frame < 30 * 60 && !rig.HasReconnected; frame++)
        {
            if (frame % 360 == 60)
            {
                foreach (int id in isNewFirst ? new[] { 14, 13 } : [13, 14])
                {
                    rig.Receive($"A9 {stale++:X2} 17 {id:X2} 05 {(id == 13 ? 0xD0 : 0xE1):X2}");
                }
            }

            if (frame == home2sOwnFrame)
            {
                unacknowledged = [13, 14];
            }

            if (frame >= home2sOwnFrame && (frame - home2sOwnFrame) % 15 == 0)
            {
                foreach (int id in unacknowledged)
                {
                    rig.Receive($"A9 {own++:X2} 17 {id:X2} 05 {0x30 + id:X2}");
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

        string delivered = $"delivered {string.Join(' ', rig.Payloads())}, the last {(deliveredFrame - home2sOwnFrame) / 60.0:F2} s after home 2's first send";
        Assert.False(rig.HasReconnected, $"connected afresh {frame / 60.0:F2} s in; {delivered}\n{string.Join('\n', rig.Log.Warnings)}");
        Assert.Equal(["3D", "3E"], rig.Payloads());
        Assert.InRange(deliveredFrame - home2sOwnFrame, 0, 60);
    }
}
