using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// The channel's own home, whose events carry what a left home sent for their ids, resending them off its run after its
/// datagrams were lost for a while, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code
/// 05). The homes are those of <see cref="IdleHomeBesideALeftHome"/>, home 2 running home 1's script.
/// </summary>
public sealed class AServersOwnResendsOfWhatWaitsInDoubtTests
{
    /// <summary>
    /// Home 1, left behind, has replayed its 6 to 13 once, under packet ids 0E to 15, and stopped. Home 2 then sends the given
    /// events (home 1's very content) at once, each under its next packet id from 07 on, and resends what it has not heard
    /// acknowledged every given number of frames, all of it in each resend, as a firehose does. Its sends are lost up to packet
    /// id 15; the controller's acknowledgements are lost for the given seconds after its first send gets through.
    /// </summary>
    /// <remarks>
    /// Home 2 knows its events by id and code alone, as the console does, and is the only one sending: each of its events is
    /// to be delivered, in order, and heard acknowledged by it within 25 s of getting through, and the link must not connect
    /// afresh.
    /// </remarks>
    [Theory]
    [InlineData(new[] { 6, 7 }, 15, 0.0)]
    [InlineData(new[] { 6, 7 }, 15, 5.0)]
    [InlineData(new[] { 6, 7 }, 15, 12.0)]
    [InlineData(new[] { 6 }, 15, 12.0)]
    [InlineData(new[] { 6, 7, 8 }, 30, 0.0)]
    public void AHomesOwnResentEventsOffItsRunAreHeardAcknowledged(int[] ids, int resendFrames, double acksLostSeconds)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: true);
        byte replayed = 0x0E;
        IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref replayed);
        rig.Wait(0.3);
        rig.TakeSent();
        var unacknowledged = new SortedSet<int>(ids);
        byte packet = 0x07;
        int throughFrame = -1, ackedFrame = -1;
        for (int frame = 0; frame < 60 * 40 && (ackedFrame < 0 || rig.Payloads().Length < ids.Length); frame++)
        {
            if (frame % resendFrames == 0)
            {
                foreach (int id in unacknowledged)
                {
                    if (packet > 0x15)
                    {
                        throughFrame = throughFrame < 0 ? frame : throughFrame;
                        rig.Receive($"A9 {packet:X2} 17 {id:X2} 05 {0x10 + id:X2}");
                    }

                    packet++;
                }
            }

            if (frame % 30 == 0 && throughFrame >= 0)
            {
                rig.Receive($"85 {frame / 30 % 256:X2}");
            }

            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                string[] fields = ack.Split(' ');
                if (fields[4] == "05" && frame - throughFrame >= acksLostSeconds * 60)
                {
                    unacknowledged.Remove(Convert.ToInt32(fields[3], 16));
                }
            }

            ackedFrame = ackedFrame < 0 && unacknowledged.Count == 0 ? frame : ackedFrame;
        }

        string[] expected = [.. ids.Select(id => $"{0x10 + id:X2}")];
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            ackedFrame >= 0 && ackedFrame - throughFrame <= 25 * 60 && rig.Payloads().SequenceEqual(expected),
            $"delivered {string.Join(' ', rig.Payloads())}; {string.Join(' ', unacknowledged)} never heard acknowledged in 40 s; all heard {(ackedFrame - throughFrame) / 60.0:F2} s after getting through");
    }

    /// <summary>
    /// Home 2 is idle after its 5 (its own content) while home 1, left behind, resends its 6 alone, every given number of
    /// frames for 10 s, under its packet ids from 0E on, then stops. The given seconds after the controller first
    /// acknowledges home 1's 6, home 2 sends its own 6 under its next packet id, 07, which the network loses, and resends it
    /// every 0.25 s until it hears an acknowledgement of an event 6 with its code; 2 s later it sends its 7, resending it
    /// likewise.
    /// </summary>
    /// <remarks>
    /// Home 2 knows its events by id and code alone: an acknowledgement of home 1's copy that comes after its own send has it
    /// never send its 6 again. Only home 2's are to be delivered, in order, and the link must not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(15, 1.0)]
    public void AnIdleHomesLostSendBesideALeftHomesLoneResendIsNotTakenForAcknowledged(int resendFrames, double sentAfter)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: false);
        rig.TakeSent();
        var home2 = new ByHandFirehose(rig, "A9", 7);
        byte stale = 0x0E;
        int firstAck = -1, sentFrame = -1, ackedFrame = -1, deliveredFrame = -1;
        for (int frame = 0; frame < 60 * 25; frame++)
        {
            if (frame % resendFrames == 0 && frame < 60 * 10)
            {
                rig.Receive($"A9 {stale++:X2} 17 06 05 16");
            }

            if (firstAck >= 0 && frame == firstAck + (int)(sentAfter * 60))
            {
                sentFrame = frame;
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

                ackedFrame = ackedFrame < 0 && home2.NumUnacknowledged == 0 ? frame : ackedFrame;
            }

            deliveredFrame = deliveredFrame < 0 && rig.Payloads().Length > 0 ? frame : deliveredFrame;
        }

        Assert.True(sentFrame >= 0, "home 1's 6 never acknowledged");
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            rig.Payloads().SequenceEqual(["36", "37"]),
            $"delivered {string.Join(' ', rig.Payloads())}, the first {(deliveredFrame - firstAck) / 60.0:F2} s after home 1's 6 was first acknowledged; 6 taken for acknowledged {(ackedFrame - sentFrame) / 60.0:F2} s after its send");
    }

    /// <summary>
    /// Home 2 is idle after its 5 (packet id 06) while home 1, left behind, sends the given datagrams once under home 2's
    /// next packet ids, each carrying what home 1 sent for an id behind or ahead of home 2's next; 0.1 s later home 2 sends its
    /// 6, 7 and 8 (its own content, or home 1's) under its next packet ids, 07 to 09, resending what is unacknowledged every
    /// 0.25 s, for 12 s.
    /// </summary>
    /// <remarks>
    /// Home 2's 6 comes under the packet id that home 1's datagram took, with other content; where home 2 runs home 1's
    /// script, home 1's copy of an event it took may be as good as home 2's own. Only home 2's are to be delivered, all within
    /// 2 s, and the link must not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(false, "A9 07 17 04 05 14")]
    [InlineData(false, "A9 07 17 05 05 15")]
    [InlineData(false, "A9 07 17 07 05 17")]
    [InlineData(false, "A9 07 17 08 05 18")]
    [InlineData(false, "A9 07 17 07 05 17", "A9 08 17 08 05 18")]
    [InlineData(true, "A9 07 17 08 05 18")]
    [InlineData(true, "A9 07 17 07 05 17", "A9 08 17 08 05 18")]
    [InlineData(true, "A9 07 17 05 05 15")]
    [InlineData(true, "A9 07 17 04 05 14")]
    [InlineData(true, "A9 07 17 05 05 15", "A9 08 17 06 05 16")]
    [InlineData(true, "A9 07 17 06 05 16")]
    [InlineData(true, "A9 07 17 06 05 16", "A9 08 17 07 05 17")]
    public void AnIdleHomesEventsUnderPacketIdsThatALeftHomeTookAreDeliveredPromptly(bool isLike, params string[] left)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isLike);
        var (own, deliveredFrame, numUnacknowledged) = IdleHomeBesideALeftHome.SendSixToEightAfter(rig, isLike, left);
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            rig.Payloads().SequenceEqual(own) && deliveredFrame <= 120 && numUnacknowledged == 0,
            $"delivered {string.Join(' ', rig.Payloads())} after {deliveredFrame / 60.0:F2} s; {numUnacknowledged} unacknowledged");
    }

    /// <summary>
    /// Home sends 0 to 8 (10 to 18); the game opens with F0 and sends 1 to 40 (21 to 48); back home, which opens with 0A and
    /// sends 1 to 8 again; the game is launched again. The relaunched game opens with F0 and sends the very same 1 to 40, but
    /// its F0 is lost three times; it resends all that is unacknowledged every 0.25 s. The controller's acknowledgements are
    /// lost for the given seconds from the relaunched game's first send. Home, left behind, is silent.
    /// </summary>
    /// <remarks>
    /// Only the relaunched game is sending: all 41 are to be delivered in order, and the game, which knows its events by id and
    /// code, is to hear each acknowledged within 4 s of its acknowledgements getting through; the link stays connected.
    /// </remarks>
    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    [InlineData(3.0)]
    [InlineData(6.0)]
    public void EveryEventOfARelaunchedGameWhoseAcknowledgementsWereLostIsHeardAcknowledged(double acksLostSeconds)
    {
        const int burst = 40;
        using var rig = LinkRig.ConnectedByHand();
        RelaunchedGame.ToItsRelaunch(rig, burst);

        // The sends of its F0 go under packet ids 0, 41 and 82.
        var game = new ByHandFirehose(rig, "29", firstPacket: 0) { IsLost = p => p % (burst + 1) == 0 && p < 3 * (burst + 1) };
        for (int id = 0; id <= burst; id++)
        {
            game.Send(id, id == 0 ? "F0" : $"{0x20 + id:X2}");
        }

        int lostFrames = (int)(acksLostSeconds * 60), ackedFrame = -1;
        for (int frame = 1; frame <= lostFrames + 60 * 10 && (ackedFrame < 0 || rig.Payloads().Length <= burst); frame++)
        {
            rig.Step();
            if (frame < lostFrames)
            {
                rig.TakeSent(MESSAGE_CODE.EventAck);
            }
            else
            {
                game.TakeAcknowledgements();
            }

            if (frame % 15 == 0)
            {
                game.ResendUnacknowledged();
            }

            ackedFrame = ackedFrame < 0 && game.NumUnacknowledged == 0 ? frame : ackedFrame;
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Equal(["F0", .. Enumerable.Range(0x21, burst).Select(payload => $"{payload:X2}")], rig.Payloads());
        Assert.True(
            ackedFrame >= 0 && ackedFrame - lostFrames <= 5 * 60,
            $"{game.NumUnacknowledged} never heard acknowledged in 10 s; all heard {(ackedFrame - lostFrames) / 60.0:F2} s after the acknowledgements got through");
    }

    /// <summary>
    /// Home 2 runs home 1's script and sends its 6 (home 1's very content, 16) under packet id 07; its first sends, up to packet
    /// id 10, are lost, so the 6 comes off its run and is held in doubt. The first acknowledgement of it is lost; home 2 then
    /// sends its 7 (47, content of its own) at once, which gets through, and the network loses its given number of next sends
    /// before its resends of what is unacknowledged, every given number of frames, get through again. Home 1 stays silent.
    /// </summary>
    /// <remarks>
    /// Home 2's run has gone on with its 7 since the 6 was taken, and its resends of the 6 then come off it: they are home 2's
    /// own, the only ones coming. Both are to be delivered, in order, and every send of home 2 heard acknowledged within 25 s
    /// of its resends getting through again.
    /// </remarks>
    [Theory]
    [InlineData(15, 9)]
    [InlineData(15, 20)]
    [InlineData(15, 40)]
    [InlineData(60, 5)]
    [InlineData(60, 12)]
    public void AHomesResendOfAnEventInDoubtAfterItsRunWentOnIsHeardAcknowledged(int resendFrames, int lostAfter)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: true);
        rig.TakeSent();
        int lossFrom = -1;
        var home2 = new ByHandFirehose(rig, "A9", 7)
        {
            IsLost = packet => packet <= 0x10 || (lossFrom >= 0 && packet >= lossFrom && packet < lossFrom + lostAfter),
        };
        bool isAckLost = false;
        int throughAgain = -1, ackedFrame = -1;
        home2.Send(6, "16");
        for (int frame = 1; frame < 60 * 40 && (ackedFrame < 0 || rig.Payloads().Length < 2); frame++)
        {
            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            if (!isAckLost && rig.Network.Record.Any(d => d.Source.ToString() == LinkRig.OwnIP && d.Code == MESSAGE_CODE.EventAck))
            {
                isAckLost = true;
                rig.TakeSent();
                home2.Send(7, "47");
                lossFrom = home2.Packet;
            }

            home2.TakeAcknowledgements();
            if (frame % resendFrames == 0)
            {
                throughAgain = throughAgain < 0 && lossFrom >= 0 && home2.Packet >= lossFrom + lostAfter ? frame : throughAgain;
                home2.ResendUnacknowledged();
            }

            ackedFrame = ackedFrame < 0 && isAckLost && home2.NumUnacknowledged == 0 ? frame : ackedFrame;
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            rig.Payloads().SequenceEqual(["16", "47"]) && ackedFrame >= 0 && ackedFrame - throughAgain <= 25 * 60,
            $"delivered {string.Join(' ', rig.Payloads())}; {home2.NumUnacknowledged} never heard acknowledged in 40 s; all heard {(ackedFrame - throughAgain) / 60.0:F2} s after the resends got through again");
    }
}
