using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// The channel's own server resending what waits in doubt while its datagrams and the controller's acknowledgements take a
/// while on the way, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05). The server
/// resends what it has not heard acknowledged every 0.25 s, each send under its next packet id, and knows its events by id
/// and code, as the console does; it stops resending an event once it hears it acknowledged.
/// </summary>
public sealed class AServersOwnResendsOverASlowWayTests
{
    /// <summary>
    /// A server's sends and the controller's acknowledgements, each delivered the given number of frames after it leaves; the
    /// network may hold one send back for longer.
    /// </summary>
    private sealed class SlowWay(LinkRig rig, string kind, int toFrames, int backFrames)
    {
        private readonly List<(int Frame, string Datagram)> toController = [];
        private readonly Queue<(int Frame, int Id)> toServer = new();

        public SortedDictionary<int, string> Unacknowledged { get; } = [];

        public int Packet { get; set; }

        /// <summary>Which of its sends the network loses, by the number of its packet id.</summary>
        public Func<int, bool> IsLost { get; init; } = _ => false;

        /// <summary>The send, by the number of its packet id, that the network holds back for the given frames more.</summary>
        public (int Packet, int Frames) HeldBack { get; init; } = (-1, 0);

        /// <summary>The frame in which the last of its datagrams reached the controller.</summary>
        public int LastArrivalFrame { get; private set; } = -1;

        public void Send(int frame, int id, string payload)
        {
            Unacknowledged[id] = payload;
            if (!IsLost(Packet))
            {
                int late = Packet == HeldBack.Packet ? HeldBack.Frames : 0;
                toController.Add((frame + toFrames + late, $"{kind} {(byte)Packet:X2} 17 {id:X2} 05 {payload}"));
            }

            Packet++;
        }

        public void ResendUnacknowledged(int frame)
        {
            foreach (var (id, payload) in Unacknowledged.ToList())
            {
                Send(frame, id, payload);
            }
        }

        /// <summary>One frame: what reaches the controller arrives, the frame runs, and its acknowledgements set off back.</summary>
        public void Step(int frame)
        {
            foreach (var due in toController.Where(due => due.Frame <= frame).ToList())
            {
                (LastArrivalFrame, _) = (frame, toController.Remove(due));
                rig.Receive(due.Datagram);
            }

            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                string[] fields = ack.Split(' ');
                if (fields[4] == "05")
                {
                    toServer.Enqueue((frame + backFrames, Convert.ToInt32(fields[3], 16)));
                }
            }

            while (toServer.Count > 0 && toServer.Peek().Frame <= frame)
            {
                Unacknowledged.Remove(toServer.Dequeue().Id);
            }
        }
    }

    /// <summary>
    /// The homes of <see cref="IdleHomeBesideALeftHome"/>, home 2 running home 1's script. Home 1, left behind, has replayed
    /// its 6 to 13 once, under packet ids 0E to 15, and stopped. Home 2 then sends its 6 (home 1's very content, 16) under
    /// packet id 07, resending it every given number of frames; its sends are lost up to packet id 15, so that what gets
    /// through comes off its run. Each of its datagrams takes the given frames to the controller, and each acknowledgement
    /// the given frames back; the network may hold one of its sends back, by packet id, for the given frames more. It sends
    /// nothing more (it waits for an answer), or its 7 (its own content, 47) 1 s after it hears the 6 acknowledged.
    /// </summary>
    /// <remarks>
    /// Home 2 is the only one sending, and hears its 6 acknowledged: the 6 is to be delivered within 5 s of the last of home
    /// 2's datagrams to arrive, as one in doubt that nobody sends again is, then its 7, and the link must not connect afresh.
    /// A round trip of over a second, or one send held back a second, has a resend of home 2's come more than a second after
    /// the acknowledgement that it heard.
    /// </remarks>
    [Theory]
    [InlineData(9, 9, 15, false, -1, 0)]
    [InlineData(36, 36, 15, false, -1, 0)]
    [InlineData(30, 30, 6, false, -1, 0)]
    [InlineData(45, 45, 15, false, -1, 0)]
    [InlineData(20, 60, 15, false, -1, 0)]
    [InlineData(33, 33, 6, false, -1, 0)]
    [InlineData(45, 45, 15, true, -1, 0)]
    [InlineData(0, 0, 15, false, 0x1E, 80)]
    public void AHomesEventInDoubtIsDeliveredOverASlowWay(
        int toFrames, int backFrames, int resendFrames, bool sendsSeven, int heldBackPacket, int heldBackFrames)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: true);
        byte replayed = 0x0E;
        IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref replayed);
        rig.Wait(0.3);
        rig.TakeSent();
        var home2 = new SlowWay(rig, "A9", toFrames, backFrames)
        {
            Packet = 0x07,
            IsLost = packet => packet <= 0x15,
            HeldBack = (heldBackPacket, heldBackFrames),
        };
        home2.Send(0, 6, "16");
        int heardFrame = -1, deliveredFrame = -1;
        string[] expected = sendsSeven ? ["16", "47"] : ["16"];
        for (int frame = 1; frame < 60 * 40 && (heardFrame < 0 || rig.Payloads().Length < expected.Length); frame++)
        {
            if (frame % resendFrames == 0)
            {
                home2.ResendUnacknowledged(frame);
            }

            if (sendsSeven && heardFrame >= 0 && frame == heardFrame + 60)
            {
                home2.Send(frame, 7, "47");
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            home2.Step(frame);
            heardFrame = heardFrame < 0 && !home2.Unacknowledged.ContainsKey(6) ? frame : heardFrame;
            deliveredFrame = deliveredFrame < 0 && rig.Payloads().Length > 0 ? frame : deliveredFrame;
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(heardFrame >= 0, "home 2 never heard its 6 acknowledged");
        Assert.True(
            rig.Payloads().SequenceEqual(expected) && deliveredFrame >= 0 && deliveredFrame - home2.LastArrivalFrame <= 5 * 60,
            $"delivered {string.Join(' ', rig.Payloads())} in 40 s, the first "
                + (deliveredFrame < 0 ? "never" : $"{(deliveredFrame - heardFrame) / 60.0:F2} s")
                + $" after home 2 heard its 6 acknowledged, whose last datagram came {(home2.LastArrivalFrame - heardFrame) / 60.0:F2} s after that");
    }

    /// <summary>
    /// As in <see cref="AHomesEventInDoubtIsDeliveredOverASlowWay"/>, home 2 over a way of the given frames each way stays idle
    /// for 10 s after it hears its 6 acknowledged; then the console travels to a game, which opens with F0 and sends its 1
    /// (21).
    /// </summary>
    /// <remarks>
    /// Home 2 heard its 6 acknowledged: it is to be delivered before the game's, never dropped with the channel's reset, and
    /// the link must not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(9)]
    [InlineData(45)]
    public void AHomesEventInDoubtOverASlowWayIsDeliveredBeforeTheNextGame(int wayFrames)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: true);
        byte replayed = 0x0E;
        IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref replayed);
        rig.Wait(0.3);
        rig.TakeSent();
        var home2 = new SlowWay(rig, "A9", wayFrames, wayFrames) { Packet = 0x07, IsLost = packet => packet <= 0x15 };
        home2.Send(0, 6, "16");
        int heardFrame = -1;
        for (int frame = 1; frame < 60 * 30 && (heardFrame < 0 || frame < heardFrame + 60 * 10); frame++)
        {
            if (frame % 15 == 0)
            {
                home2.ResendUnacknowledged(frame);
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            home2.Step(frame);
            heardFrame = heardFrame < 0 && home2.Unacknowledged.Count == 0 ? frame : heardFrame;
        }

        Assert.True(heardFrame >= 0, "home 2 never heard its 6 acknowledged");
        rig.TravelToFreshChannel("29", "F0");
        rig.Receive("29 02 17 01 05 21");
        rig.Step(60);
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Equal(["16", "F0", "21"], rig.Payloads());
    }

    /// <summary>
    /// The journey of <see cref="RelaunchedGame"/>: the relaunched game opens with F0 and sends the very same 1 to 40 (the left
    /// game's bytes), but its F0 is lost three times; it resends what it has not heard acknowledged every given number of
    /// frames. Each of its datagrams takes the given frames to the controller, and each acknowledgement the given frames
    /// back. The left game, which never heard its 38 to 40 acknowledged, resends them as often for the given seconds, under
    /// the packet ids after its last, then gives up; home, left behind, is silent. The game heartbeats every 0.5 s.
    /// </summary>
    /// <remarks>
    /// All 41 are to be delivered in order and heard acknowledged within 10 s, and the link stays connected.
    /// </remarks>
    [Theory]
    [InlineData(9, 9, 15, 0.0)]
    [InlineData(45, 45, 15, 0.0)]
    [InlineData(20, 60, 6, 0.0)]
    [InlineData(0, 0, 6, 8.0)]
    [InlineData(20, 20, 15, 3.0)]
    [InlineData(36, 36, 15, 8.0)]
    public void EveryEventOfARelaunchedGameIsDeliveredOverASlowWay(
        int toFrames, int backFrames, int resendFrames, double leftGameSeconds)
    {
        const int burst = 40;
        using var rig = LinkRig.ConnectedByHand();
        RelaunchedGame.ToItsRelaunch(rig, burst);

        // The sends of its F0 go under packet ids 0, 41 and 82.
        var game = new SlowWay(rig, "29", toFrames, backFrames) { IsLost = p => p % (burst + 1) == 0 && p < 3 * (burst + 1) };
        for (int id = 0; id <= burst; id++)
        {
            game.Send(0, id, id == 0 ? "F0" : $"{0x20 + id:X2}");
        }

        byte leftPacket = 42;
        int ackedFrame = -1;
        for (int frame = 1; frame <= 60 * 20 && (ackedFrame < 0 || rig.Payloads().Length <= burst); frame++)
        {
            if (frame % resendFrames == 0)
            {
                game.ResendUnacknowledged(frame);
                for (int id = 38; id <= 40 && frame < leftGameSeconds * 60; id++)
                {
                    rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
                }
            }

            if (frame % 30 == 0)
            {
                rig.Receive($"05 {frame / 30 % 256:X2}");
            }

            game.Step(frame);
            ackedFrame = ackedFrame < 0 && game.Unacknowledged.Count == 0 ? frame : ackedFrame;
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            rig.Payloads().Length == burst + 1 && ackedFrame >= 0 && ackedFrame <= 10 * 60,
            $"delivered {rig.Payloads().Length} of {burst + 1} in 20 s: {string.Join(' ', rig.Payloads())}; unacknowledged: {string.Join(' ', game.Unacknowledged.Keys)}; all heard {ackedFrame / 60.0:F2} s");
        Assert.Equal(["F0", .. Enumerable.Range(0x21, burst).Select(payload => $"{payload:X2}")], rig.Payloads());
    }

    /// <summary>
    /// The journey of <see cref="RelaunchedGame"/>: the relaunched game opens with F0 and sends the very same 1 to 37 (the left
    /// game's bytes), but its F0 is lost three times; once it has heard them all acknowledged, and the given seconds more, it
    /// sends its 38 to 40, the given number of them first with the left game's content, the rest with its own (56 on). It resends what it has not heard acknowledged every 0.25 s;
    /// each of its datagrams takes the given frames to the controller, and each acknowledgement the given frames back. The
    /// left game, which never heard its 38 to 40 acknowledged, resends them as often for the given seconds, under the packet
    /// ids after its last, then gives up. The game heartbeats every 0.5 s.
    /// </summary>
    /// <remarks>
    /// The relaunched game's 38 to 40 are its own, sent seconds after the left game went silent: they are to be delivered, not
    /// the left game's, within 2 s of their send, and the link stays connected.
    /// </remarks>
    [Theory]
    [InlineData(20, 20, 3.0, 1.0, 0)]
    [InlineData(20, 20, 3.0, 3.0, 0)]
    [InlineData(36, 36, 3.0, 2.0, 0)]
    [InlineData(9, 9, 3.0, 4.0, 0)]
    [InlineData(9, 9, 6.0, 1.0, 0)]
    [InlineData(20, 20, 3.0, 6.0, 0)]
    [InlineData(9, 9, 3.0, 0.0, 0)]
    [InlineData(20, 20, 3.0, 1.0, 1)]
    [InlineData(20, 20, 3.0, 3.0, 1)]
    [InlineData(20, 20, 3.0, 6.0, 1)]
    [InlineData(20, 20, 6.0, 8.0, 1)]
    [InlineData(9, 9, 3.0, 4.0, 1)]
    [InlineData(20, 20, 6.0, 6.0, 1)]
    [InlineData(20, 20, 6.0, 10.0, 1)]
    [InlineData(9, 9, 6.0, 8.0, 1)]
    [InlineData(20, 20, 3.0, 8.0, 1)]
    [InlineData(20, 20, 4.0, 8.0, 1)]
    [InlineData(20, 20, 12.0, 1.0, 1)]
    [InlineData(20, 20, 12.0, 3.0, 1)]
    [InlineData(36, 36, 12.0, 2.0, 0)]
    [InlineData(36, 36, 3.0, 4.0, 1)]
    public void ARelaunchedGamesOwnAfterTheLeftGameGaveUpIsDelivered(
        int toFrames, int backFrames, double leftGameSeconds, double afterSeconds, int numLike) =>
        PlayARelaunchWhoseRestComesLater(toFrames, backFrames, leftGameSeconds, afterSeconds, numLike, alike: 37);

    /// <summary>
    /// As above, but the relaunched game sends the very same 1 to the given last alike, and the left game resends all it sent
    /// after that up to 40: once the relaunched game has heard its run acknowledged, and the given seconds more, it sends the
    /// rest up to 40, the given number of them first with the left game's content, the rest with its own. It resends what it has not heard acknowledged every 0.25 s;
    /// each of its datagrams takes the given frames to the controller, and each acknowledgement the given frames back. The
    /// left game, which never heard its 38 to 40 acknowledged, resends them as often for the given seconds, under the packet
    /// ids after its last, then gives up. The game heartbeats every 0.5 s.
    /// </summary>
    /// <remarks>
    /// The left game's run waits in doubt, one event every 4 s, so the first two of the relaunched game's, sent within 10 s
    /// of its run acknowledged, are left alike: whichever is delivered for them is right. The rest are its own, sent seconds
    /// after the left game went silent: they are to be delivered, not the left game's, within 2 s of their send, and the link
    /// stays connected.
    /// </remarks>
    [Theory]
    [InlineData(20, 20, 3.0, 10.0, 2, 20)]
    [InlineData(20, 20, 3.0, 14.0, 0, 20)]
    [InlineData(9, 9, 6.0, 10.0, 2, 30)]
    [InlineData(9, 9, 6.0, 12.0, 2, 20)]
    [InlineData(20, 20, 8.0, 10.0, 2, 20)]
    public void ARelaunchedGamesOwnPastWhereTheLeftGamesRunHadReachedIsDelivered(
        int toFrames, int backFrames, double leftGameSeconds, double afterSeconds, int numLike, int alike) =>
        PlayARelaunchWhoseRestComesLater(toFrames, backFrames, leftGameSeconds, afterSeconds, numLike, alike);

    /// <summary>
    /// The journey of the two tests above: the relaunched game's 1 to the given last alike, the left game resending the rest
    /// up to 40 for the given seconds, and the relaunched game's rest the given seconds after its run was heard acknowledged.
    /// </summary>
    private static void PlayARelaunchWhoseRestComesLater(
        int toFrames, int backFrames, double leftGameSeconds, double afterSeconds, int numLike, int alike)
    {
        const int burst = 40;
        using var rig = LinkRig.ConnectedByHand();
        RelaunchedGame.ToItsRelaunch(rig, burst);
        var game = new SlowWay(rig, "29", toFrames, backFrames) { IsLost = p => p % (alike + 1) == 0 && p < 3 * (alike + 1) };
        for (int id = 0; id <= alike; id++)
        {
            game.Send(0, id, id == 0 ? "F0" : $"{0x20 + id:X2}");
        }

        byte leftPacket = 42;
        int ackedFrame = -1, sentFrame = -1, deliveredFrame = -1;
        for (int frame = 1; frame <= 60 * 25; frame++)
        {
            if (frame % 15 == 0)
            {
                game.ResendUnacknowledged(frame);
                for (int id = alike + 1; id <= burst && frame < leftGameSeconds * 60; id++)
                {
                    rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
                }
            }

            if (frame % 30 == 0)
            {
                rig.Receive($"05 {frame / 30 % 256:X2}");
            }

            game.Step(frame);
            ackedFrame = ackedFrame < 0 && game.Unacknowledged.Count == 0 ? frame : ackedFrame;
            if (ackedFrame >= 0 && sentFrame < 0 && frame >= ackedFrame + (int)(afterSeconds * 60))
            {
                sentFrame = frame;
                for (int id = alike + 1; id <= burst; id++)
                {
                    game.Send(frame, id, $"{(id - alike <= numLike ? 0x20 : 0x30) + id:X2}");
                }
            }

            deliveredFrame = deliveredFrame < 0 && rig.Payloads().Length > burst ? frame : deliveredFrame;
        }

        string why = $"delivered {string.Join(' ', rig.Payloads())}; sent 38 at {sentFrame / 60.0:F2} s, all delivered at {deliveredFrame / 60.0:F2} s\n{string.Join('\n', rig.Log.Warnings)}";
        Assert.False(rig.HasReconnected, why);
        Assert.True(sentFrame >= 0, why);
        Assert.Equal(
            ["F0", .. Enumerable.Range(0x21, alike).Select(payload => $"{payload:X2}"),
                .. Enumerable.Range(alike + 1, burst - alike).Select(id => $"{(id - alike <= numLike ? 0x20 : 0x30) + id:X2}")],
            rig.Payloads());
        Assert.True(deliveredFrame - sentFrame <= 120, why);
    }

}
