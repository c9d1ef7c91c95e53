using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// The channel's own server, whose event carries what a server left behind sent for its id, after its datagrams were lost
/// for a while and its packet ids came out right after the left server's run, played by hand: home is 0x80 ("A9"), a game 0
/// ("29"); payloads are player counts (code 05).
/// </summary>
public sealed class AServersOwnEventPastALeftServersRunTests
{
    /// <summary>
    /// Home 2 runs the same script as home 1 and has sent 1 to 5 just as it did; home 1, left behind, has replayed its 6 to
    /// 13 once, under packet ids 0E to 15, and stopped. Home 2 sends its 6 (home 1's very content) as the player acts, and its
    /// first fifteen sends, every 0.25 s, are lost: its packet ids come out at 16, right after home 1's run. It then resends
    /// every 0.25, 1 or 3 s until it hears the acknowledgement, the first of which may be lost.
    /// </summary>
    /// <remarks>
    /// Nothing else is sent after it, as a home that waits for the player. Home 2's 6 is its own, the only copy of it that goes
    /// on coming: it is delivered within 25 s of getting through, and the link stays connected. Copies that pause for 3 s are
    /// what a left home sends that replays now and then: such an event is taken at its third copy and waits twice the pause
    /// for its server's own, and again after a copy that comes once it was taken.
    /// </remarks>
    [Theory]
    [InlineData(0.25, 0)]
    [InlineData(0.25, 1)]
    [InlineData(1.0, 0)]
    [InlineData(1.0, 1)]
    [InlineData(3.0, 0)]
    [InlineData(3.0, 1)]
    public void AHomesOwnEventLikeALeftHomesIsDeliveredOnceItsLostSendsHaveRunPastTheLeftHomesRun(
        double resendSeconds, int acksLost)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: true);
        byte replayed = 0x0E;
        IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref replayed);

        rig.Wait(0.3);
        rig.TakeSent(MESSAGE_CODE.EventAck);
        const int lost = 15;
        byte packet = 0x07;
        int sends = 0, acksHeard = 0, nextSend = 0, throughFrame = -1, deliveredFrame = -1;
        for (int frame = 0; frame < 60 * 40 && deliveredFrame < 0; frame++)
        {
            if (acksHeard <= acksLost && frame == nextSend)
            {
                if (sends++ >= lost)
                {
                    throughFrame = throughFrame < 0 ? frame : throughFrame;
                    rig.Receive($"A9 {packet:X2} 17 06 05 16");
                }

                packet++;
                nextSend = frame + (int)((sends < lost ? 0.25 : resendSeconds) * 60);
            }

            // The console's heartbeats are lost with the rest, for under the heartbeat timeout.
            if (frame % 30 == 0 && frame > lost * 15)
            {
                rig.Receive($"85 {frame / 30 % 256:X2}");
            }

            rig.Step();
            acksHeard += rig.TakeSent(MESSAGE_CODE.EventAck).Count(ack => ack.EndsWith("06 05", StringComparison.Ordinal));
            deliveredFrame = rig.Payloads().Length > 0 ? frame : -1;
        }

        Assert.True(deliveredFrame >= 0, $"not delivered in 40 s, after {sends} sends and {acksHeard} acknowledgements heard");
        Assert.Equal(["16"], rig.Payloads());
        Assert.True(
            deliveredFrame - throughFrame <= 25 * 60, $"delivered {(deliveredFrame - throughFrame) / 60.0:F2} s after getting through");
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }
}
