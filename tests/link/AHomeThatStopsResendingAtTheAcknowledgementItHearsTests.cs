using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// The channel's own home whose event waits in doubt, whose acknowledgements were lost for a while and which stops resending
/// once it hears one, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05). The homes
/// are those of <see cref="IdleHomeBesideALeftHome"/>, home 2 running home 1's script.
/// </summary>
public sealed class AHomeThatStopsResendingAtTheAcknowledgementItHearsTests
{
    /// <summary>
    /// Home 1, left behind, has replayed its 6 to 13 once, under packet ids 0E to 15, and stopped. Home 2 then sends its 6 (home
    /// 1's very content) under packet id 07 and resends it every given number of frames, each send under its next packet id,
    /// until it hears an acknowledgement of an event 6 with its code; its sends are lost up to packet id 15. The controller's
    /// acknowledgements are lost for the given seconds after home 2's first send gets through, and those that are not reach
    /// home 2 the given number of frames after they leave, so that a resend may be on its way when it hears one. The given
    /// seconds after it first hears the 6 acknowledged, home 2 sends its 7 (its own content, 47), resending it likewise, or
    /// stays idle (a negative delay), as it may while it waits for an answer.
    /// </summary>
    /// <remarks>
    /// Home 2 is the only one sending, and it heard its 6 acknowledged: the 6 is to be delivered within 5 s of that, as one in
    /// doubt that nobody sends again is, then the 7, and the link must not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(15, 0, 3.0, -1.0)]
    [InlineData(15, 20, 3.0, 1.0)]
    [InlineData(15, 20, 12.0, -1.0)]
    [InlineData(6, 18, 3.0, -1.0)]
    [InlineData(6, 18, 3.0, 1.0)]
    [InlineData(15, 35, 3.0, -1.0)]
    [InlineData(6, 18, 12.0, -1.0)]
    public void AHomesEventInDoubtIsDeliveredOnceItHearsItAcknowledged(
        int resendFrames, int ackLagFrames, double acksLostSeconds, double sevenAfter)
    {
        using var rig = PlayHome2sEventInDoubt(
            resendFrames, ackLagFrames, acksLostSeconds, sevenAfter, null, out int throughFrame, out int heardFrame,
            out int deliveredFrame);
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(heardFrame >= 0, "home 2 never heard its 6 acknowledged");
        string[] expected = sevenAfter < 0 ? ["16"] : ["16", "47"];
        Assert.True(
            rig.Payloads().SequenceEqual(expected) && deliveredFrame >= 0 && deliveredFrame - heardFrame <= 5 * 60,
            $"delivered {string.Join(' ', rig.Payloads())} in the 60 s played, the first "
                + (deliveredFrame < 0 ? "never" : $"{(deliveredFrame - heardFrame) / 60.0:F2} s")
                + $" after home 2 heard its 6 acknowledged, {(heardFrame - throughFrame) / 60.0:F2} s after getting through");
    }

    /// <summary>
    /// As in <see cref="AHomesEventInDoubtIsDeliveredOnceItHearsItAcknowledged"/>, home 2 with the given cadence, lag and loss
    /// stays idle for 10 s after it first hears its 6 acknowledged; then the console travels to a game, which opens with F0
    /// and sends its 1 (21).
    /// </summary>
    /// <remarks>
    /// Home 2 heard its 6 acknowledged: it is to be delivered, then the game's, and the link must not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(15, 0, 3.0)]
    [InlineData(6, 18, 3.0)]
    public void TheNextGameIsTakenOnAfterAHomesEventInDoubtThatItHeardAcknowledged(
        int resendFrames, int ackLagFrames, double acksLostSeconds)
    {
        using var rig = PlayHome2sEventInDoubt(resendFrames, ackLagFrames, acksLostSeconds, -1, 60 * 10, out _, out _, out _);
        rig.TravelToFreshChannel("29", "F0");
        rig.Receive("29 02 17 01 05 21");
        rig.Step(60);
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Equal(["16", "F0", "21"], rig.Payloads());
    }

    /// <summary>
    /// The play of <see cref="AHomesEventInDoubtIsDeliveredOnceItHearsItAcknowledged"/> until what home 2 sends is delivered,
    /// for 60 s at most, or for the given idle frames after home 2 first hears its 6 acknowledged.
    /// </summary>
    private static LinkRig PlayHome2sEventInDoubt(
        int resendFrames, int ackLagFrames, double acksLostSeconds, double sevenAfter, int? idleFrames, out int throughFrame,
        out int heardFrame, out int deliveredFrame)
    {
        var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: true);
        byte replayed = 0x0E;
        IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref replayed);
        rig.Wait(0.3);
        rig.TakeSent();
        var unacknowledged = new SortedDictionary<int, string> { [6] = "16" };
        var onTheWay = new Queue<(int Frame, int Id)>();
        byte packet = 0x07;
        (throughFrame, heardFrame, deliveredFrame) = (-1, -1, -1);
        int sevenFrame = -1;
        for (int frame = 0; frame < 60 * 60 && (idleFrames is { } idle ? heardFrame < 0 || frame < heardFrame + idle
            : rig.Payloads().Length < (sevenAfter < 0 ? 1 : 2)); frame++)
        {
            if (heardFrame >= 0 && sevenAfter >= 0 && sevenFrame < 0 && frame >= heardFrame + (int)(sevenAfter * 60))
            {
                (sevenFrame, unacknowledged[7]) = (frame, "47");
                rig.Receive($"A9 {packet++:X2} 17 07 05 47");
            }
            else if (frame % resendFrames == 0)
            {
                foreach (var (id, payload) in unacknowledged)
                {
                    if (packet > 0x15)
                    {
                        throughFrame = throughFrame < 0 ? frame : throughFrame;
                        rig.Receive($"A9 {packet:X2} 17 {id:X2} 05 {payload}");
                    }

                    packet++;
                }
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                string[] fields = ack.Split(' ');
                if (fields[4] == "05" && throughFrame >= 0 && frame - throughFrame >= acksLostSeconds * 60)
                {
                    onTheWay.Enqueue((frame + ackLagFrames, Convert.ToInt32(fields[3], 16)));
                }
            }

            while (onTheWay.Count > 0 && onTheWay.Peek().Frame <= frame)
            {
                unacknowledged.Remove(onTheWay.Dequeue().Id);
            }

            heardFrame = heardFrame < 0 && !unacknowledged.ContainsKey(6) ? frame : heardFrame;
            deliveredFrame = deliveredFrame < 0 && rig.Payloads().Length > 0 ? frame : deliveredFrame;
        }

        return rig;
    }

    /// <summary>
    /// Home 1, left behind, has replayed its 6 to 13 once, under packet ids 0E to 15, and stopped. Home 2 then sends its 6 (home
    /// 1's very content) under packet id 07, and 0.5 s later its 7 and 8 (its own content, 47 and 48), each under its next
    /// packet id, resending what it has not heard acknowledged every 0.25 s; its sends are lost up to packet id 15. The
    /// controller's acknowledgements are lost for the given seconds after home 2's first send gets through.
    /// </summary>
    /// <remarks>
    /// Home 2 is the only one sending and goes on resending until it hears each acknowledged: once the acknowledgements get
    /// through again, it is to hear all three acknowledged within 3 s (it may be a console's first few frames of a good
    /// network after a bad one), all three are to be delivered, in order, and the link must not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(7.0)]
    [InlineData(16.0)]
    [InlineData(20.0)]
    [InlineData(45.0)]
    public void AHomesEventsAreThroughSoonAfterItsAcknowledgementsGetThroughAgain(double acksLostSeconds)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: true);
        byte replayed = 0x0E;
        IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref replayed);
        rig.Wait(0.3);
        rig.TakeSent();
        int throughFrame = -1;
        var home2 = new ByHandFirehose(rig, "A9", 7) { IsLost = packet => packet <= 0x15 };
        home2.Send(6, "16");
        int lostFrames = (int)(acksLostSeconds * 60), ackedFrame = -1, deliveredFrame = -1;
        for (int frame = 1; frame < lostFrames + 60 * 60 && (ackedFrame < 0 || deliveredFrame < 0); frame++)
        {
            if (frame == 30)
            {
                home2.Send(7, "47");
                home2.Send(8, "48");
            }

            if (frame % 15 == 0)
            {
                throughFrame = throughFrame < 0 && home2.Packet > 0x15 ? frame : throughFrame;
                home2.ResendUnacknowledged();
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            if (throughFrame < 0 || frame - throughFrame < lostFrames)
            {
                rig.TakeSent(MESSAGE_CODE.EventAck);
            }
            else
            {
                home2.TakeAcknowledgements();
            }

            ackedFrame = ackedFrame < 0 && home2.NumUnacknowledged == 0 ? frame : ackedFrame;
            deliveredFrame = deliveredFrame < 0 && rig.Payloads().Length >= 3 ? frame : deliveredFrame;
        }

        int againFrame = throughFrame + lostFrames;
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            rig.Payloads().SequenceEqual(["16", "47", "48"]) && ackedFrame >= 0 && ackedFrame - againFrame <= 3 * 60,
            $"delivered {string.Join(' ', rig.Payloads())}, all {(deliveredFrame - againFrame) / 60.0:F2} s after the acknowledgements got through again; {home2.NumUnacknowledged} never heard acknowledged, all heard {(ackedFrame - againFrame) / 60.0:F2} s after");
    }

    /// <summary>
    /// Home sends 0 to 8 (10 to 18); the game opens with F0 and sends 1 to 40 (21 to 48); back home, which opens with 0A and
    /// sends 1 to 8 again; the game is launched again. The relaunched game opens with F0 and sends the very same 1 to 40, but
    /// its F0 is lost three times; it resends all that it has not heard acknowledged every given number of frames. The
    /// controller's acknowledgements are lost for the given seconds from the relaunched game's first send, and those that are
    /// not reach the game the given number of frames after they leave. Home, left behind, is silent.
    /// </summary>
    /// <remarks>
    /// Only the relaunched game is sending: all 41 are to be delivered in order, and the game, which knows its events by id and
    /// code, is to hear each acknowledged within 4 s of its acknowledgements getting through; the link stays connected.
    /// </remarks>
    [Theory]
    [InlineData(15, 0, 16.0)]
    [InlineData(15, 35, 1.0)]
    [InlineData(15, 35, 6.0)]
    [InlineData(6, 18, 3.0)]
    public void ARelaunchedGameWhoseAcknowledgementsWereLostOrLateIsHeardAndDelivered(
        int resendFrames, int ackLagFrames, double acksLostSeconds)
    {
        const int burst = 40;
        using var rig = LinkRig.ConnectedByHand();
        RelaunchedGame.ToItsRelaunch(rig, burst);

        // The sends of its F0 go under packet ids 0, 41 and 82.
        var unacknowledged = new SortedDictionary<int, string>();
        for (int id = 0; id <= burst; id++)
        {
            unacknowledged[id] = id == 0 ? "F0" : $"{0x20 + id:X2}";
        }

        var onTheWay = new Queue<(int Frame, int Id)>();
        int packet = 0, lostFrames = (int)(acksLostSeconds * 60), ackedFrame = -1;
        for (int frame = 0; frame <= lostFrames + 60 * 30 && (ackedFrame < 0 || rig.Payloads().Length <= burst); frame++)
        {
            if (frame % resendFrames == 0)
            {
                foreach (var (id, payload) in unacknowledged)
                {
                    if (!(packet % (burst + 1) == 0 && packet < 3 * (burst + 1)))
                    {
                        rig.Receive($"29 {(byte)packet:X2} 17 {id:X2} 05 {payload}");
                    }

                    packet++;
                }
            }

            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                string[] fields = ack.Split(' ');
                if (fields[4] == "05" && frame >= lostFrames)
                {
                    onTheWay.Enqueue((frame + ackLagFrames, Convert.ToInt32(fields[3], 16)));
                }
            }

            while (onTheWay.Count > 0 && onTheWay.Peek().Frame <= frame)
            {
                unacknowledged.Remove(onTheWay.Dequeue().Id);
            }

            ackedFrame = ackedFrame < 0 && unacknowledged.Count == 0 ? frame : ackedFrame;
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Equal(["F0", .. Enumerable.Range(0x21, burst).Select(payload => $"{payload:X2}")], rig.Payloads());
        Assert.True(
            ackedFrame >= 0 && ackedFrame - lostFrames <= 4 * 60,
            $"{unacknowledged.Count} never heard acknowledged in 30 s; all heard {(ackedFrame - lostFrames) / 60.0:F2} s after the acknowledgements got through");
    }

    /// <summary>
    /// Home 2 is idle after its 5 while home 1, left behind, resends its 6 alone every given number of frames for the given
    /// seconds, under its packet ids from 0E on, then stops. The given seconds after the controller first acknowledges home
    /// 1's 6 (away from when another acknowledgement of it is due), home 2 sends its own 6 under its next packet id, 07, which
    /// the network loses, and resends it every 0.25 s until it hears an acknowledgement of an event 6 with its code; 2 s later
    /// it sends its 7, resending it likewise.
    /// </summary>
    /// <remarks>
    /// Home 1's 6 is acknowledged at most every 2 s by then, and not where home 2's resend comes: only home 2's are to be
    /// delivered, in order, its 6 within 2 s of its first resend, and the link must not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(15, 10.0, 4.0)]
    [InlineData(15, 180.0, 100.0)]
    [InlineData(60, 240.0, 45.0)]
    [InlineData(2, 120.0, 75.0)]
    public void AnIdleHomesLostSendBesideALeftHomesLongResendIsDeliveredPromptly(
        int resendFrames, double replaySeconds, double sentAfter)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: false);
        rig.TakeSent();
        var home2 = new ByHandFirehose(rig, "A9", 7);
        byte stale = 0x0E;
        int firstAck = -1, sentFrame = -1, deliveredFrame = -1;
        for (int frame = 0; frame < 60 * (replaySeconds + sentAfter + 20); frame++)
        {
            if (frame % resendFrames == 0 && frame < 60 * replaySeconds)
            {
                rig.Receive($"A9 {stale++:X2} 17 06 05 16");
            }

            if (firstAck >= 0 && frame == firstAck + (int)(sentAfter * 60))
            {
                (sentFrame, _) = (frame, rig.TakeSent());
                home2.Send(6, "36", isLost: true);
            }
            else if (sentFrame >= 0 && frame == sentFrame + 120)
            {
                home2.Send(7, "37");
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            if (sentFrame < 0)
            {
                firstAck = firstAck < 0 && rig.TakeSent(MESSAGE_CODE.EventAck).Length > 0 ? frame : firstAck;
            }
            else
            {
                home2.TakeAcknowledgements();
                if ((frame - sentFrame) % 15 == 0)
                {
                    home2.ResendUnacknowledged();
                }
            }

            deliveredFrame = deliveredFrame < 0 && rig.Payloads().Length > 0 ? frame : deliveredFrame;
        }

        Assert.True(sentFrame >= 0, "home 1's 6 never acknowledged");
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            rig.Payloads().SequenceEqual(["36", "37"]) && deliveredFrame - sentFrame <= 15 + 120,
            $"delivered {string.Join(' ', rig.Payloads())}, the first {(deliveredFrame - sentFrame) / 60.0:F2} s after home 2's lost send; {home2.NumUnacknowledged} unacknowledged");
    }
}
