namespace Kesp.Tests;

/// <summary>
/// The channel's own server whose datagram comes under the packet id right after a left server's datagram that was surely
/// that server's by what it carried, within a burst, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are
/// player counts (code 05). The homes are those of <see cref="IdleHomeBesideALeftHome"/>, home 2 running home 1's script but
/// for some of its first events.
/// </summary>
public sealed class AServersOwnRightAfterASurelyLeftDatagramTests
{
    /// <summary>
    /// Home 2 is idle after its 5 (packet id 06) while home 1, left behind, replays its 1 to 13 every given number of frames,
    /// without end, under packet ids that run on from the given one and wrap; its 1 to 5 are surely its own, home 2 having
    /// taken them with content of its own (31 to 35). At frame 180 home 2 sends its 6, and 2 s later its 7 and 8: home 1's
    /// very content from there on (16 to 18), as a home that runs the same script past its first events; it resends what is
    /// unacknowledged every 0.25 s, each send under its next packet id from 07 on.
    /// </summary>
    /// <remarks>
    /// Nothing tells home 2's 6 to 8 from home 1's copies but that home 2 goes on to send them: each is to be delivered in
    /// order within 2 s of its send, and the link must not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(0x0E, 60)]
    public void ASameScriptHomesEventsBesideALeftHomesEndlessReplayArePrompt(int firstStale, int replayFrames)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: false);
        rig.TakeSent();
        var home2 = new ByHandFirehose(rig, "A9", 7);
        byte stale = (byte)firstStale;
        int[] delivered = [-1, -1, -1];
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            if (frame % replayFrames == 0)
            {
                for (int replayed = 1; replayed <= 13; replayed++)
                {
                    rig.Receive($"A9 {stale++:X2} 17 {replayed:X2} 05 {0x10 + replayed:X2}");
                }
            }

            if (frame == 180)
            {
                home2.Send(6, "16");
            }
            else if (frame == 300)
            {
                home2.Send(7, "17");
                home2.Send(8, "18");
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            home2.TakeAcknowledgements();
            if (frame > 180 && frame % 15 == 0)
            {
                home2.ResendUnacknowledged();
            }

            for (int i = 0; i < 3; i++)
            {
                delivered[i] = delivered[i] < 0 && rig.Payloads().Length > i ? frame : delivered[i];
            }
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            rig.Payloads().SequenceEqual(["16", "17", "18"]) && delivered[0] is >= 0 and <= 300 && delivered[2] is >= 0 and <= 420,
            $"delivered {string.Join(' ', rig.Payloads())} at {string.Join(", ", delivered.Select(f => $"{f / 60.0:F2} s"))}; {home2.NumUnacknowledged} unacknowledged");
    }
}
