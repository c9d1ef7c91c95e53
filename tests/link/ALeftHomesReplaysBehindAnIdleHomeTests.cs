namespace Kesp.Tests;

/// <summary>
/// A home left behind that replays its last events behind an idle home of its kind, played by hand: home is 0x80 ("A9"), a
/// game 0 ("29"); payloads are player counts (code 05).
/// </summary>
public sealed class ALeftHomesReplaysBehindAnIdleHomeTests
{
    /// <summary>
    /// Home 1 sends 0 to 13; the game; home 2 opens and sends 1 to 5 with content of its own, then only heartbeats for 70 s.
    /// Home 1, left behind, stays silent for a while after the travel, or not at all, then replays its 6 to 13 in bursts a given
    /// time apart, a given number of them, under packet ids that run on from its own or from further on.
    /// </summary>
    /// <remarks>
    /// A home that replays every 29 or 31 s; one that is silent for 31 s after the travel and then replays every 6 or 12 s.
    /// Each is a server left behind whose datagrams carry what it sent before, on a run of packet ids of its own, apart from
    /// home 2's: none of its stale events is delivered in home 2's place, the link does not connect afresh, and home 2's own 6,
    /// when it comes, is delivered.
    /// </remarks>
    [Theory]
    [InlineData(0, int.MaxValue, 29.0, 0x0E)]
    [InlineData(0, int.MaxValue, 31.0, 0x0E)]
    [InlineData(31, int.MaxValue, 6.0, 0x28)]
    [InlineData(31, int.MaxValue, 12.0, 0x28)]
    public void NoneOfALeftHomesStaleEventsIsDeliveredInTheIdleHomesPlace(
        int silentSeconds, int bursts, double everySeconds, int firstPacket)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: false);
        byte stale = (byte)firstPacket;
        int everyFrames = (int)(everySeconds * 60), sent = 0;
        for (int frame = 0; frame < 70 * 60 && !rig.HasReconnected; frame++)
        {
            int sinceSilence = frame - silentSeconds * 60;
            if (sinceSilence >= 0 && sent < bursts && sinceSilence % everyFrames == 0)
            {
                sent++;
                IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref stale);
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);

            rig.Step();
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Empty(rig.Payloads());
        rig.Receive("A9 07 17 06 05 36");
        rig.Wait(1);
        Assert.Equal(["36"], rig.Payloads());
    }
}
