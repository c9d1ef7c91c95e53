namespace Kesp.Tests;

/// <summary>
/// The channel's own home that speaks with its own content some seconds after a left home gave up resending a run of its
/// events, played by hand: the homes are those of <see cref="IdleHomeBesideALeftHome"/>, home is 0x80 ("A9"), payloads are
/// player counts (code 05).
/// </summary>
public sealed class AHomesOwnAtTheBoundOfALeftHomesRunTests
{
    /// <summary>
    /// Home 1 sent 0 to its given last; home 2 is idle after its 5 (packet id 06) while home 1, left behind, resends its 6 to
    /// its last every 0.25 s for the given time under its packet ids from the one after its last on, and gives up, but for
    /// the given one that it goes on resending until home 2 speaks, or those after the given one, whose copies go on 0.25 s
    /// longer each than the one before's. The given time after, home 2 sends its 6 on to the given number of events under its
    /// next packet ids from 07 on, with home 1's very content for the first given number of them and its own for the rest,
    /// resending what is unacknowledged every 0.25 s, heartbeating, for 14 s.
    /// </summary>
    /// <remarks>
    /// Home 1's run waits in doubt, one event every 4 s behind the one before, so that a home that speaks a while after has
    /// its own take their places; home 2's first given number of events are home 1's very content, as far as the trickle
    /// reaches before it speaks (6 and 7 by 12 s after home 1 started), so that whichever is delivered for them is right, and
    /// the rest are home 2's own, sent long after home 1 gave up and promptly after home 2 last spoke: they are to be
    /// delivered within 2 s, not home 1's, and the link must not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(45, 3.0, 9.0, 3, 2)]
    [InlineData(45, 3.0, 10.0, 3, 2)]
    [InlineData(45, 3.0, 11.0, 3, 2)]
    [InlineData(45, 3.0, 11.0, 20, 2)]
    [InlineData(65, 3.0, 11.0, 20, 2)]
    [InlineData(25, 3.0, 11.0, 3, 2)]
    [InlineData(13, 3.0, 11.0, 3, 2)]
    [InlineData(45, 1.0, 11.0, 3, 2)]
    [InlineData(45, 3.0, 11.0, 20, 2, 45)]
    [InlineData(45, 3.0, 11.0, 20, 2, 30)]
    [InlineData(45, 3.0, 11.0, 20, 2, 0, 25)]
    public void AHomesOwnSpeaksNearTheBound(
        int home1Last, double resendSeconds, double afterSeconds, int numOwn, int numLike, int goesOn = 0, int staggeredAfter = 0)
    {
        using var rig = LinkRig.ConnectedByHand();
        IdleHomeBesideALeftHome.ToHome2(rig, home1Last, 0, isAnnouncing: false, "0A", 5, 1, 0x30);
        rig.User.Events.Clear();
        rig.TakeSent();
        byte stale = (byte)(home1Last + 1);
        int resendFrames = (int)(resendSeconds * 60);
        int sendFrame = resendFrames + (int)(afterSeconds * 60);
        int leftBefore = 0;
        for (int frame = 0; frame < sendFrame; frame++)
        {
            if (frame % 15 == 0)
            {
                for (int id = 6; id <= home1Last; id++)
                {
                    int until = id == goesOn ? sendFrame
                        : staggeredAfter > 0 && id > staggeredAfter ? resendFrames + (id - staggeredAfter) * 15 : resendFrames;
                    if (frame >= until)
                    {
                        continue;
                    }

                    rig.Receive($"A9 {stale++:X2} 17 {id:X2} 05 {(0x10 + id) % 256:X2}");
                }
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            leftBefore = rig.Payloads().Length;
        }

        rig.TakeSent();
        var home2 = new ByHandFirehose(rig, "A9", 7);
        string[] own = [.. Enumerable.Range(6, numOwn).Select(id => $"{((id - 6 < numLike ? 0x10 : 0x90) + id) % 256:X2}")];
        for (int id = 6; id < 6 + numOwn; id++)
        {
            home2.Send(id, own[id - 6]);
        }

        int deliveredFrame = -1;
        home2.PlayUntilAllAcknowledged(
            60 * 14, 0, null,
            frame =>
            {
                IdleHomeBesideALeftHome.Heartbeat(rig, sendFrame + frame);
                deliveredFrame = deliveredFrame < 0 && rig.Payloads().Take(numOwn).SequenceEqual(own) ? frame : deliveredFrame;
            });

        string why = $"{leftBefore} delivered before home 2 spoke; delivered {string.Join(' ', rig.Payloads())}\n{string.Join('\n', rig.Log.Warnings)}";
        Assert.False(rig.HasReconnected, why);
        Assert.Equal(own, rig.Payloads().Take(numOwn));
        Assert.Equal(0, home2.NumUnacknowledged);
        Assert.InRange(deliveredFrame, 0, 120);
    }
}
