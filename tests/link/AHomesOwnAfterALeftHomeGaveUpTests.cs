namespace Kesp.Tests;

/// <summary>
/// The channel's own home that speaks a while after a left home gave up resending, played by hand: the homes are those of
/// <see cref="IdleHomeBesideALeftHome"/>, home is 0x80 ("A9"), payloads are player counts (code 05).
/// </summary>
public sealed class AHomesOwnAfterALeftHomeGaveUpTests
{
    /// <summary>
    /// Home 2 is idle after its 5 (packet id 06) while home 1, left behind, resends its 6 to its given last (13, or 45 where
    /// home 1 sent 0 to 45) every given number of frames (0: from 0.25 s on, doubling the pause each time) for the given time
    /// under its packet ids from the one after its last on, and gives up. The given time after, home 2 sends its 6 to 8 under
    /// its next packet ids, 07 to 09, with home 1's very content for the given number of them, its own for the rest,
    /// resending what is unacknowledged every 0.25 s, heartbeating, for 14 s; its sends up to the given packet id are lost.
    /// </summary>
    /// <remarks>
    /// Home 2's 6 is as good as home 1's; its 7 and 8 are its own and are to be delivered, not home 1's, and the link must not
    /// connect afresh: home 2 sends them long after home 1 went silent, yet promptly after it last spoke. Where its first sends
    /// are lost, what gets through comes off its run, yet its 7 and 8 carry nothing that home 1 sent for them; where it runs
    /// home 1's script, whichever is delivered is right, but it must come promptly. Home 2's are delivered within 2 s of its
    /// send.
    /// </remarks>
    [Theory]
    [InlineData(15, 3.0, 4.5, 1)]
    [InlineData(15, 3.0, 6.0, 1)]
    [InlineData(15, 3.0, 7.5, 1)]
    [InlineData(15, 3.0, 5.0, 3)]
    [InlineData(15, 2.2, 5.0, 1)]
    [InlineData(15, 1.8, 5.0, 1)]
    [InlineData(15, 6.0, 5.0, 1)]
    [InlineData(114, 6.0, 2.0, 1)]
    [InlineData(114, 6.0, 4.0, 1)]
    [InlineData(126, 7.0, 2.0, 1)]
    [InlineData(126, 7.0, 4.0, 1)]
    [InlineData(126, 7.0, 8.0, 1)]
    [InlineData(0, 4.0, 2.0, 1)]
    [InlineData(0, 4.0, 5.0, 1)]
    [InlineData(0, 8.0, 3.0, 1)]
    [InlineData(0, 8.0, 6.0, 1)]
    [InlineData(15, 3.0, 3.0, 1, 0x10)]
    [InlineData(15, 3.0, 5.0, 1, 0, 45)]
    [InlineData(15, 3.0, 5.0, 3, 0, 45)]
    public void AHomesOwnAfterALeftHomesResendsStopReplacesThem(
        int everyFrames, double resendSeconds, double afterSeconds, int numLike, int lostUpTo = 0, int home1Last = 13)
    {
        using var rig = LinkRig.ConnectedByHand();
        IdleHomeBesideALeftHome.ToHome2(rig, home1Last, 0, isAnnouncing: false, "0A", 5, 1, 0x30);
        rig.User.Events.Clear();
        rig.TakeSent();
        byte stale = (byte)(home1Last + 1);
        int resendFrames = (int)(resendSeconds * 60);
        int sendFrame = resendFrames + (int)(afterSeconds * 60);
        int nextResend = 0, pause = everyFrames > 0 ? everyFrames : 15;
        for (int frame = 0; frame < sendFrame; frame++)
        {
            if (frame < resendFrames && frame == nextResend)
            {
                (nextResend, pause) = (frame + pause, everyFrames > 0 ? pause : pause * 2);
                for (int id = 6; id <= home1Last; id++)
                {
                    rig.Receive($"A9 {stale++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
                }
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
        }

        rig.TakeSent();
        var home2 = new ByHandFirehose(rig, "A9", 7) { IsLost = packet => packet <= lostUpTo };
        string[] own = [.. Enumerable.Range(6, 3).Select(id => $"{(id - 6 < numLike ? 0x10 : 0x30) + id:X2}")];
        for (int id = 6; id <= 8; id++)
        {
            home2.Send(id, own[id - 6]);
        }

        int deliveredFrame = -1;
        home2.PlayUntilAllAcknowledged(
            60 * 14, 0, null,
            frame =>
            {
                IdleHomeBesideALeftHome.Heartbeat(rig, sendFrame + frame);
                deliveredFrame = deliveredFrame < 0 && rig.Payloads().Take(3).SequenceEqual(own) ? frame : deliveredFrame;
            });

        string why = $"delivered {string.Join(' ', rig.Payloads())}\n{string.Join('\n', rig.Log.Warnings)}";
        Assert.False(rig.HasReconnected, why);
        Assert.Equal(own, rig.Payloads().Take(3));
        Assert.Equal(0, home2.NumUnacknowledged);
        Assert.InRange(deliveredFrame, 0, 120);
    }
}
