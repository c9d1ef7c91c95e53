using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A server left behind whose replays carry, besides what the channel took from it, events that it sent once the controller had
/// left, which the channel never took, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts
/// (code 05).
/// </summary>
public sealed class ALeftServersNewEventsBesideAnIdleServerTests
{
    /// <summary>
    /// Home 1 sends 0 to 13, each under the packet id after its id, its 13 (D0) announcing a game; the game; home 2 opens as
    /// home 1 did and sends 1 to 12 just as home 1 did, under the same packet ids, and idles with heartbeats. Home 1, left
    /// behind, replays its last events every few seconds under the packet ids after its last (0E), from the given one to 13,
    /// or to 14 (E1), which it sent once the controller had gone and nobody took. Then home 2 sends its own 13 (1D).
    /// </summary>
    /// <remarks>
    /// Home 1's replay starts with copies of what home 2 took, a few packet ids past home 2's last: it is not home 2's, and
    /// must not take home 2's run on, or its stale announcement is delivered in home 2's place. Only home 2's own 13 is
    /// delivered.
    /// </remarks>
    [Theory]
    [InlineData(9, 14, 6.0)]
    [InlineData(9, 14, 3.0)]
    [InlineData(9, 13, 6.0)]
    [InlineData(6, 14, 6.0)]
    [InlineData(6, 13, 6.0)]
    [InlineData(12, 13, 6.0)]
    public void ALeftHomesReplayEndingInAnEventNobodyTookDoesNotDeliverItsStaleAnnouncement(int first, int last, double everySeconds)
    {
        using var rig = LinkRig.ConnectedByHand();
        IdleHomeBesideALeftHome.ToHome2(rig, 13, 1, isAnnouncing: true, "10", 12, 1, 0x10);
        rig.User.Events.Clear();
        byte stale = 0x0F;
        int everyFrames = (int)(everySeconds * 60);
        for (int frame = 0; frame < 30 * 60 && !rig.HasReconnected; frame++)
        {
            if (frame % everyFrames == 60)
            {
                for (int id = first; id <= last; id++)
                {
                    rig.Receive($"A9 {stale++:X2} 17 {id:X2} 05 {(id == 13 ? 0xD0 : id == 14 ? 0xE1 : 0x10 + id):X2}");
                }
            }

            if (frame % 30 == 0)
            {
                rig.Receive($"85 {frame / 30 % 256:X2}");
            }

            rig.Step();
        }

        Assert.False(rig.Payloads().Contains("D0"), $"delivered {string.Join(' ', rig.Payloads())}");
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        rig.Receive("A9 0E 17 0D 05 1D");
        rig.Wait(1);
        Assert.Equal(["1D"], rig.Payloads());
    }

    /// <summary>
    /// Home 1 sends 0 to 13, each under the packet id of its id, its 13 (D0) announcing a game; the game; home 2 opens and
    /// sends 1 to 12 with content of its own, its 12 under the given packet id, and idles with heartbeats. Home 1, left
    /// behind, resends every 6 s what it never heard acknowledged, under the packet ids after its last (0D): its 13 and its 14
    /// (E1), which it sent once the controller had gone and nobody took, in the order given.
    /// </summary>
    /// <remarks>
    /// Home 1's datagrams come on its own run of packet ids, at or behind home 2's last: home 1's stale announcement must not
    /// be delivered, and home 2, which lost nothing, must not have the link connect afresh (which signs the player in again).
    /// </remarks>
    [Theory]
    [InlineData(0x0E, true)]
    [InlineData(0x0E, false)]
    [InlineData(0x10, true)]
    [InlineData(0x10, false)]
    [InlineData(0x14, true)]
    public void ALeftHomesResendOfItsAnnouncementAndWhatItSentAfterIsNotDeliveredNorReconnects(int home2sLastPacket, bool isNewFirst)
    {
        using var rig = LinkRig.ConnectedByHand();
        IdleHomeBesideALeftHome.ToHome2(rig, 13, 0, isAnnouncing: true, "0A", 12, home2sLastPacket - 12, 0x30);
        rig.User.Events.Clear();
        byte stale = 0x0E;
        for (int frame = 0; frame < 30 * 60 && !rig.HasReconnected; frame++)
        {
            if (frame % 360 == 60)
            {
                foreach (int id in isNewFirst ? new[] { 14, 13 } : [13, 14])
                {
                    rig.Receive($"A9 {stale++:X2} 17 {id:X2} 05 {(id == 13 ? 0xD0 : 0xE1):X2}");
                }
            }

            if (frame % 30 == 0)
            {
                rig.Receive($"85 {frame / 30 % 256:X2}");
            }

            rig.Step();
        }

        Assert.False(rig.Payloads().Contains("D0"), $"delivered {string.Join(' ', rig.Payloads())}");
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }
}
