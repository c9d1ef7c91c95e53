namespace Kesp.Tests;

/// <summary>
/// A home left behind whose replays go on until their packet ids wrap onto the idle home's run, one of its datagrams lost on
/// the way, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05). The homes are those
/// of <see cref="IdleHomeBesideALeftHome"/>, home 2 with content of its own.
/// </summary>
public sealed class ALeftHomesReplayThatWrapsOntoTheIdleHomesRunTests
{
    /// <summary>
    /// Home 2 is idle after its 5 (under packet id 06), heartbeating. Home 1, left behind, replays its 6 to 13 every given
    /// number of frames for 80 s, under packet ids that run on from the given one and wrap; once they have wrapped, the
    /// network loses its datagram under the given packet id, that once.
    /// </summary>
    /// <remarks>
    /// Nothing of home 1's is to be delivered: it goes on resending all the while, and home 2 sends nothing.
    /// </remarks>
    [Theory]
    [InlineData(15, 0x0E, -1)]
    [InlineData(15, 0x0E, 0x07)]
    public void NothingOfTheLeftHomesIsDelivered(int everyFrames, int firstPacket, int lostPacket)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: false);
        rig.TakeSent();
        int packet = firstPacket;
        for (int frame = 0; frame < 60 * 80; frame++)
        {
            if (frame % everyFrames == 0)
            {
                for (int id = 6; id <= 13; id++, packet++)
                {
                    if (packet != 0x100 + lostPacket)
                    {
                        rig.Receive($"A9 {(byte)packet:X2} 17 {id:X2} 05 {0x10 + id:X2}");
                    }
                }
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            rig.TakeSent();
        }

        Assert.True(rig.Payloads().Length == 0, $"delivered {string.Join(' ', rig.Payloads())}; connected afresh: {rig.HasReconnected}");
    }
}
