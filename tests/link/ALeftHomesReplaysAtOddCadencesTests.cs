namespace Kesp.Tests;

/// <summary>
/// A home left behind that replays its last events behind an idle home of its kind at cadences that change, played by hand:
/// home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05).
/// </summary>
public sealed class ALeftHomesReplaysAtOddCadencesTests
{
    /// <summary>
    /// Home 1 sends 0 to 13; the game; home 2 opens and sends 1 to 5 with content of its own, then only heartbeats for 60 s.
    /// Home 1, left behind, replays its 6 to 13 under packet ids that run on from its own, the pauses between its replays
    /// given in seconds, the last of them repeated to the end.
    /// </summary>
    /// <remarks>
    /// A home that backs off as it gets no answer, doubling its pause; one that replays twice 2.5 s apart and then every 8 s;
    /// one whose pauses grow by a second each time. Each is a server left behind whose datagrams carry what it sent before, on
    /// a run of packet ids of its own: none of its stale events is delivered in home 2's place, the link does not connect
    /// afresh, and home 2's own 6, when it comes, is delivered.
    /// </remarks>
    [Theory]
    [InlineData(new[] { 0.25, 0.5, 1.0, 2.0, 4.0, 8.0, 16.0 })]
    [InlineData(new[] { 1.0, 2.0, 4.0, 8.0, 16.0 })]
    [InlineData(new[] { 2.5, 3.5, 4.5, 5.5, 6.5, 7.5, 8.5, 9.5, 10.5 })]
    public void NoneOfALeftHomesStaleEventsIsDeliveredHoweverItsReplaysArePaced(double[] pauses)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: false);
        byte stale = 0x0E;
        int nextReplay = 60, replays = 0, frame = 0;
        var replayFrames = new List<int>();
        for (; frame < 60 * 60 && !rig.HasReconnected && rig.Payloads().Length == 0; frame++)
        {
            if (frame == nextReplay)
            {
                replayFrames.Add(frame);
                IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref stale);

                nextReplay += (int)(pauses[Math.Min(replays++, pauses.Length - 1)] * 60);
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);

            rig.Step();
        }

        string replayed = string.Join(", ", replayFrames.Select(frame => $"{frame / 60.0:F2}"));
        Assert.True(
            rig.Payloads().Length == 0,
            $"delivered {string.Join(' ', rig.Payloads())} by {frame / 60.0:F2} s, after replays at {replayed} s");
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        rig.Receive("A9 07 17 06 05 36");
        rig.Wait(1);
        Assert.Equal(["36"], rig.Payloads());
    }
}
