using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// The channel's own home whose events, or their resends, come where a left home's copies of what waits in doubt may, beside
/// that home, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05). The homes are those
/// of <see cref="IdleHomeBesideALeftHome"/>.
/// </summary>
public sealed class AHomesOwnBesideALeftHomesCopiesInDoubtTests
{
    /// <summary>
    /// Home 2 runs home 1's script and sends its 6 (home 1's very content, 16) under packet id 07; its first sends, up to packet
    /// id 10, are lost, so the 6 comes off its run and is held in doubt. The first acknowledgement of it is lost; home 2 then
    /// sends its 7 (47, content of its own) at once, and the network loses its given number of next sends before its resends
    /// of the 6 get through again. It resends what is unacknowledged every given number of frames, each send under its next
    /// packet id. Home 1 stays silent.
    /// </summary>
    /// <remarks>
    /// The 6, off the run, is as good as home 1's; the 7 is surely home 2's and follows the 6 right after it: both are to be
    /// delivered, in order, the 7 within 2 s of its send, and every send of home 2 acknowledged.
    /// </remarks>
    [Theory]
    [InlineData(15, 9)]
    public void AHomesEventAfterOneInDoubtWhoseAcknowledgementWasLostIsPrompt(int resendFrames, int lostAfter)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: true);
        rig.TakeSent();
        int lossFrom = -1;
        var home2 = new ByHandFirehose(rig, "A9", 7)
        {
            IsLost = packet => packet <= 0x10 || (lossFrom >= 0 && packet >= lossFrom && packet < lossFrom + lostAfter),
        };
        bool isAckLost = false;
        int sevenSent = -1, sevenDelivered = -1;
        home2.Send(6, "16");
        for (int frame = 1; frame < 60 * 40; frame++)
        {
            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            if (!isAckLost && rig.Network.Record.Any(d => d.Source.ToString() == LinkRig.OwnIP && d.Code == MESSAGE_CODE.EventAck))
            {
                isAckLost = true;
                rig.TakeSent();
                home2.Send(7, "47");
                (sevenSent, lossFrom) = (frame, home2.Packet);
            }

            home2.TakeAcknowledgements();
            if (frame % resendFrames == 0)
            {
                home2.ResendUnacknowledged();
            }

            if (sevenDelivered < 0 && rig.Payloads().Contains("47"))
            {
                sevenDelivered = frame;
            }
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Equal(["16", "47"], rig.Payloads());
        Assert.Equal(0, home2.NumUnacknowledged);
        Assert.True(sevenDelivered - sevenSent <= 120, $"7 delivered {(sevenDelivered - sevenSent) / 60.0:F2} s after its send");
    }

    /// <summary>
    /// Home 2 is idle after its 5 while home 1, left behind, replays its given first to 13 every given number of frames under
    /// its packet ids from the given one on, without end. At the given frame home 2 sends its 6 under its next packet id, 07,
    /// which the network loses, and resends it every 0.25 s until it hears an acknowledgement of an event 6 with its code; 2 s
    /// later it sends its 7 and 8, resending them likewise.
    /// </summary>
    /// <remarks>
    /// Home 2 knows its events by id and code alone: an acknowledgement of home 1's copy of 6 that comes after its own send
    /// has it never send its 6 again. Only home 2's are to be delivered, in order, and the link must not connect afresh; where
    /// home 2 runs home 1's script its 6 is home 1's very content, and then home 1's copy is as good as its own.
    /// </remarks>
    [Theory]
    [InlineData(false, 0x0E, 1, 6, 180)]
    [InlineData(false, 0x0E, 1, 60, 200)]
    [InlineData(false, 0x0E, 6, 60, 200)]
    [InlineData(false, 0x06, 6, 6, 180)]
    [InlineData(false, 0x06, 6, 60, 200)]
    [InlineData(true, 0x0E, 1, 6, 180)]
    [InlineData(true, 0x0E, 1, 60, 180)]
    [InlineData(true, 0x0E, 1, 60, 200)]
    [InlineData(true, 0x0E, 6, 6, 180)]
    [InlineData(true, 0x0E, 6, 6, 183)]
    [InlineData(true, 0x0E, 6, 60, 180)]
    [InlineData(true, 0x0E, 6, 60, 200)]
    public void AnIdleHomesLostSendBesideALeftHomesReplayIsNotTakenForAcknowledged(
        bool isLike, int firstStale, int firstReplayed, int replayFrames, int sentFrame)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isLike);
        rig.TakeSent();
        var home2 = new ByHandFirehose(rig, "A9", 7);
        int home2sBase = IdleHomeBesideALeftHome.Home2sBase(isLike);
        string[] own = [.. Enumerable.Range(6, 3).Select(id => $"{home2sBase + id:X2}")];
        byte stale = (byte)firstStale;
        int ackedFrame = -1;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            if (frame % replayFrames == 0)
            {
                for (int replayed = firstReplayed; replayed <= 13; replayed++)
                {
                    rig.Receive($"A9 {stale++:X2} 17 {replayed:X2} 05 {0x10 + replayed:X2}");
                }
            }

            if (frame == sentFrame)
            {
                home2.Send(6, own[0], isLost: true);
            }
            else if (frame == sentFrame + 120)
            {
                home2.Send(7, own[1]);
                home2.Send(8, own[2]);
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            home2.TakeAcknowledgements();
            if (frame > sentFrame && (frame - sentFrame) % 15 == 0)
            {
                home2.ResendUnacknowledged();
            }

            ackedFrame = ackedFrame < 0 && frame >= sentFrame && home2.NumUnacknowledged == 0 ? frame : ackedFrame;
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            rig.Payloads().SequenceEqual(own),
            $"delivered {string.Join(' ', rig.Payloads())}; 6 taken for acknowledged {(ackedFrame - sentFrame) / 60.0:F2} s after its send");
    }

    /// <summary>
    /// Home 2 is idle after its 5 (packet id 06) while home 1, left behind, sends the given datagrams once, as a home that
    /// replays its last events from a packet id at or just past home 2's latest; 0.1 s later home 2 sends its 6, 7 and 8 (its
    /// own content, or home 1's) under its next packet ids, 07 to 09, resending what is unacknowledged every 0.25 s, for 12 s.
    /// </summary>
    /// <remarks>
    /// Only home 2's are to be delivered, all within 2 s, and the link must not connect afresh. Where home 2 runs home 1's
    /// script, home 1's datagram under 07 carries what home 2 sends for that id: nothing tells it from home 2's own.
    /// </remarks>
    [Theory]
    [InlineData(false, "A9 07 17 07 05 17")]
    [InlineData(false, "A9 06 17 06 05 16", "A9 07 17 07 05 17")]
    [InlineData(true, "A9 07 17 07 05 17")]
    [InlineData(true, "A9 06 17 06 05 16", "A9 07 17 07 05 17")]
    public void AnIdleHomesNextEventsAfterALeftHomesDatagramOnItsRunAreDeliveredPromptly(bool isLike, params string[] left)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isLike);
        var (own, deliveredFrame, numUnacknowledged) = IdleHomeBesideALeftHome.SendSixToEightAfter(rig, isLike, left);
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            rig.Payloads().SequenceEqual(own) && deliveredFrame <= 120,
            $"delivered {string.Join(' ', rig.Payloads())} after {deliveredFrame / 60.0:F2} s; {numUnacknowledged} unacknowledged");
    }

    /// <summary>
    /// Home 2 runs home 1's script and has sent 1 to 5 just as it did; home 1, left behind, has replayed its 6 to 13 the given
    /// number of times, under packet ids from the given one on, and stopped. Home 2 then sends its 6 (home 1's very content),
    /// and its sends are lost until its packet id comes out right after home 1's run; it resends every 0.25 s until it hears
    /// the acknowledgement, the first of which is lost where given.
    /// </summary>
    /// <remarks>
    /// Home 2's 6 is the only copy that goes on coming: it is to be acknowledged and delivered within 25 s of getting through.
    /// </remarks>
    [Theory]
    [InlineData(0x0E, 1, 0)]
    [InlineData(0x0E, 3, 1)]
    public void AHomesOwnEventPastALeftRunIsAcknowledgedAndDelivered(int firstReplay, int replays, int acksLost)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: true);
        byte replayed = (byte)firstReplay;
        for (int replay = 0; replay < replays; replay++)
        {
            IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref replayed);
            rig.Wait(0.1);
        }

        rig.Wait(0.3);
        rig.TakeSent(MESSAGE_CODE.EventAck);
        int lost = (byte)(replayed - 7);
        byte packet = 0x07;
        int sends = 0, acksHeard = 0, nextSend = 0, throughFrame = -1, deliveredFrame = -1;
        for (int frame = 0; frame < 60 * 40 && (deliveredFrame < 0 || acksHeard <= acksLost); frame++)
        {
            if (acksHeard <= acksLost && frame == nextSend)
            {
                if (sends++ >= lost)
                {
                    throughFrame = throughFrame < 0 ? frame : throughFrame;
                    rig.Receive($"A9 {packet:X2} 17 06 05 16");
                }

                packet++;
                nextSend = frame + 15;
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);

            rig.Step();
            acksHeard += rig.TakeSent(MESSAGE_CODE.EventAck).Count(ack => ack.EndsWith("06 05", StringComparison.Ordinal));
            deliveredFrame = deliveredFrame < 0 && rig.Payloads().Length > 0 ? frame : deliveredFrame;
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            deliveredFrame >= 0 && acksHeard > acksLost && deliveredFrame - throughFrame <= 25 * 60,
            $"delivered {string.Join(' ', rig.Payloads())} {(deliveredFrame - throughFrame) / 60.0:F2} s after getting through, {sends} sends, {acksHeard} acknowledgements heard");
        Assert.True(rig.Payloads().SequenceEqual(["16"]), $"delivered {string.Join(' ', rig.Payloads())}");
    }
}
