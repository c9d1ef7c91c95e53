namespace Kesp.Tests;

/// <summary>
/// A home left behind that replays its last events a thousand times behind an idle home of its kind, played by hand: home is
/// 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05).
/// </summary>
public sealed class ALeftHomeThatReplaysAThousandTimesTests
{
    /// <summary>
    /// Home 1 sends 0 to 13; the game; home 2 opens and sends 1 to 5 with content of its own, then only heartbeats. Home 1,
    /// left behind, replays its 6 to 13 a thousand times, every given number of frames, under packet ids that run on from its
    /// own and wrap; then home 2 sends its own 6.
    /// </summary>
    /// <remarks>
    /// Nothing of home 1's is delivered while it goes on, the link stays connected, the log holds a bounded number of
    /// warnings, and home 2's 6 is delivered within a second once it comes.
    /// </remarks>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(15)]
    [InlineData(114)]
    [InlineData(126)]
    [InlineData(246)]
    public void NothingOfItIsDeliveredAndTheIdleHomesOwnNextComesThrough(int everyFrames)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: false);
        rig.Log.Clear();
        byte stale = 0x0E;
        int frame = 0, replays = 0;
        for (; replays < 1000 && !rig.HasReconnected && rig.Payloads().Length == 0; frame++)
        {
            if (frame % everyFrames == 0)
            {
                replays++;
                IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref stale);
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);

            rig.Step();
        }

        Assert.True(rig.Payloads().Length == 0, $"delivered {string.Join(' ', rig.Payloads())} by {frame / 60.0:F2} s, after {replays} replays");
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(rig.Log.Warnings.Count() < 50, $"{rig.Log.Warnings.Count()} warnings:\n{string.Join('\n', rig.Log.Warnings.Take(20))}");
        rig.Receive($"A9 07 17 06 05 36");
        rig.Wait(1);
        Assert.Equal(["36"], rig.Payloads());
    }
}
