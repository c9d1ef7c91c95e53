using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsClient;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// During a travel the old channel goes on sending, and once the console has switched it hands those datagrams to the new
/// server, whose fresh channel may take one for its own event of that id. The controller's own event of that id must not be
/// lost in its place.
/// </summary>
public sealed class WhatTheNewServerTookTests
{
    /// <summary>
    /// Home (A9) sends event 0; the controller sends QueryPlayerOrder (2E) as event 0, which home acknowledges. The travel
    /// begins, and the controller sends DialogReturn (30) as event 1 under packet id 01 on the old channel; the console has
    /// switched already and the game (29) takes it for its own event 1, and acknowledges it, before or after its opening has
    /// been taken on. The controller then sends Ready (29) and Withdraw (2C) on the new channel. The game holds DialogReturn
    /// as its event 1, so Withdraw must not go as event 1: a copy of DialogReturn does, which the game drops as a duplicate.
    /// So it goes on a later travel too. An acknowledgement that names another code or packet id, as a left server's late copy
    /// may, changes nothing.
    /// </summary>
    [Theory]
    [InlineData("30", 0, true, false, new[] { "00 29", "01 30 00 80", "02 2C" })]
    [InlineData("30", 0, false, false, new[] { "00 29", "01 30 00 80", "02 2C" })]
    [InlineData("30", 0, true, true, new[] { "00 29", "01 30 00 80", "02 2C" })]
    [InlineData("2E", 0, true, false, new[] { "00 29", "01 2C" })]
    [InlineData("30", 0x60, false, false, new[] { "00 29", "01 2C" })]
    public void AnEventOfTheOldChannelThatTheNewServerTookGoesAgainUnderItsIdInTheNewChannel(
        string ackedCode, int otherPacketId, bool isAckBeforeOpening, bool hasTravelledBefore, string[] expected)
    {
        using var rig = LinkRig.ConnectedByHand();
        if (hasTravelledBefore)
        {
            rig.Receive("A9 00 17 00 05 10");
            rig.TravelToFreshChannel("29", "F0");
            rig.TravelToFreshChannel("A9", "0A");
        }

        rig.Receive($"A9 {(hasTravelledBefore ? "02 17 01" : "00 17 00")} 05 10");
        rig.TakeSent();
        rig.User.Send(RemoteEvent.Code.QueryPlayerOrder);
        rig.Step();
        string queryPlayerOrder = rig.TakeSent(MESSAGE_CODE.Event)[0];
        rig.Receive($"8A {queryPlayerOrder[3..5]} 17 00 2E");
        string dialogReturn = TravelAndSendDialogReturn(rig)[0];
        Assert.EndsWith("42 01 30 00 80", dialogReturn, StringComparison.Ordinal);
        string packetId = otherPacketId == 0 ? dialogReturn[3..5] : $"{otherPacketId:X2}";
        string gamesAck = $"0A {packetId} 17 01 {ackedCode}";
        if (isAckBeforeOpening)
        {
            rig.Receive(gamesAck);
        }

        GameOpens(rig);
        if (!isAckBeforeOpening)
        {
            rig.Receive(gamesAck);
        }

        // The copy goes as soon as its id comes next, before the controller has anything more to send: a travel may follow.
        rig.TakeSent();
        rig.User.Send(RemoteEvent.Code.Ready);
        rig.Step();
        string[] sentFirst = EventsSent(rig);
        rig.User.Send(RemoteEvent.Code.Withdraw);
        rig.Step();
        Assert.Equal(expected[..^1], sentFirst);
        string[] sentInAll = [.. sentFirst, .. EventsSent(rig).Except(sentFirst)];
        Assert.Equal(expected, sentInAll);
    }

    /// <summary>The event id, code and payload of each event sent since the last call, once each.</summary>
    private static string[] EventsSent(LinkRig rig) =>
        [.. rig.TakeSent(MESSAGE_CODE.Event).Select(datagram => datagram[9..]).Distinct()]; // after [29][packet id][42]

    /// <summary>
    /// Home acknowledges the controller's events up to id k - 1; on the travel, the old channel's DialogReturn (k) reaches the
    /// game, which acknowledges it at once or only after the controller's own Ready and Withdraw went on the new channel.
    /// </summary>
    /// <remarks>
    /// The game keeps, as the project's test console does, only ids less than 128 ahead of the one it awaits, the first copy
    /// of each, and acknowledges every datagram: it takes DialogReturn as its own event k = 1, but not as k = 130 or 200. The
    /// controller then sends Ready, Withdraw and k + 4 QueryPlayerOrders. The game delivers each of them once, in order, and
    /// DialogReturn only where it took it: a copy of what it never took is not delivered in place of the controller's own,
    /// and an acknowledgement that comes late does not leave Withdraw for a duplicate, nor where the game takes its events
    /// one at a time, so that Withdraw has yet to go when the acknowledgement comes.
    /// </remarks>
    [Theory]
    [InlineData(130, "before its opening")]
    [InlineData(130, "after its opening")]
    [InlineData(200, "after its opening")]
    [InlineData(1, "after Withdraw went")]
    [InlineData(1, "after Withdraw went", true)]
    public void TheGameGetsTheControllersOwnEventsOnceAndNoCopyOfWhatItNeverTook(
        int k, string whenAcknowledged, bool isStopAndWait = false)
    {
        bool isAckBeforeOpening = whenAcknowledged == "before its opening", isAckLate = whenAcknowledged == "after Withdraw went";
        using var rig = LinkRig.ConnectedByHand(isStopAndWait ? 0 : NodeCaps.FirehoseEvents);
        HomeAcknowledgesQueryPlayerOrders(rig, k);
        var game = new FreshGame();
        string[] gamesAcks = [.. TravelAndSendDialogReturn(rig).Select(game.Take)];
        Assert.All(gamesAcks, ack => Assert.EndsWith($"{k:X2} 30", ack, StringComparison.Ordinal));
        if (isAckBeforeOpening)
        {
            Array.ForEach(gamesAcks, ack => rig.Receive(ack));
        }

        GameOpens(rig);
        if (!isAckBeforeOpening && !isAckLate)
        {
            Array.ForEach(gamesAcks, ack => rig.Receive(ack));
        }

        rig.TakeSent();
        rig.User.Send(RemoteEvent.Code.Ready);
        rig.User.Send(RemoteEvent.Code.Withdraw);
        rig.Step();
        string[] acks = [.. rig.TakeSent(MESSAGE_CODE.Event).Select(game.Take)];
        if (isAckLate)
        {
            Array.ForEach(gamesAcks, ack => rig.Receive(ack));
        }

        Array.ForEach(acks, ack => rig.Receive(ack));
        PlayWithGame(rig, game, frames: k + 4 + 120, beforeEach: frame =>
        {
            if (frame < k + 4)
            {
                rig.User.Send(RemoteEvent.Code.QueryPlayerOrder);
            }
        });

        string[] own = ["29", "2C", .. Enumerable.Repeat("2E", k + 4)];
        Assert.Equal(own, game.Delivered.Where(e => e != "30 00 80"));
        Assert.Equal(k < 128 ? 1 : 0, game.Delivered.Count(e => e == "30 00 80"));
    }

    /// <summary>
    /// Home, left behind, replays its last acknowledgements while the game plays; then the console goes home again.
    /// </summary>
    /// <remarks>
    /// The controller sends 256 DialogReturns (payload 01) to home, each acknowledged before the next, then 256 (02) to the game,
    /// then 256 (03) to home again. Home's channel took 256 packets, so the game's channel comes back to home's packet ids under
    /// the same event ids: home's replayed acknowledgements of its last eight name a packet id, event id and code that the
    /// game's channel sent too. They come from a server that the controller has left, outside any travel, and say nothing
    /// of what the next server holds: home, back again, gets the controller's own 256 and none of what went to the game.
    /// </remarks>
    [Fact]
    public void ALeftServersReplayedAcknowledgementsOutsideATravelPutNoCopyIntoTheNextChannel()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 10");
        rig.Step();
        rig.TakeSent();
        var homesLastAcks = new Queue<string>();
        SendAll(0x01, "8A", ack =>
        {
            homesLastAcks.Enqueue(ack);
            if (homesLastAcks.Count > 8)
            {
                homesLastAcks.Dequeue();
            }

            rig.Receive(ack);
        });

        rig.TravelToFreshChannel("29", "F0");
        int sent = 0;
        SendAll(0x02, "0A", ack =>
        {
            rig.Receive(ack);
            if (++sent % 30 == 0)
            {
                rig.Receive($"05 {sent / 30:X2}");
                foreach (string replayed in homesLastAcks)
                {
                    rig.Receive(replayed);
                }
            }
        });

        Array.ForEach([.. homesLastAcks], replayed => rig.Receive(replayed));
        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        var home = new FreshGame();
        SendAll(0x03, "8A", ack => rig.Receive(ack), home);
        Assert.Equal(Enumerable.Repeat("30 03", 256), home.Delivered);

        // Each event goes and is acknowledged before the next, so that no resend moves the packet ids.
        void SendAll(byte payload, string ackCode, Action<string> acknowledge, FreshGame? server = null)
        {
            for (int i = 0; i < 256; i++)
            {
                rig.User.Send(RemoteEvent.Code.DialogReturn, payload);
                foreach (string datagram in rig.TakeSent(MESSAGE_CODE.Event))
                {
                    server?.Take(datagram);
                    acknowledge($"{ackCode} {datagram[3..5]} 17 {datagram[9..11]} 30");
                }

                if (i % 30 == 0)
                {
                    rig.Receive($"{(ackCode == "8A" ? "85" : "05")} {i / 30:X2}");
                }

                rig.Step();
            }

            rig.Step(30);
        }
    }

    /// <summary>
    /// Home acknowledges QueryPlayerOrder (event 0); on the travel the old channel sends DialogReturn as event 1, and the
    /// controller then takes the game on and sends Ready and Withdraw, events 0 and 1 of the new channel.
    /// </summary>
    /// <remarks>
    /// The game keeps, as the project's test console does, the first copy of each id and acknowledges every datagram. It took
    /// DialogReturn before its opening, and its acknowledgement of that datagram comes twice, the second once the copy has
    /// gone under id 1 but before the copy's own is in. The game delivers Withdraw once, and DialogReturn at most once.
    /// </remarks>
    [Theory]
    [InlineData("DialogReturn's acknowledgement comes again")]
    public void NothingReachesTheGameTwiceWhereItTookTheControllersOwnOrAcknowledgesTwice(string form)
    {
        using var rig = LinkRig.ConnectedByHand();
        HomeAcknowledgesQueryPlayerOrders(rig, 1);
        string stale = TravelAndSendDialogReturn(rig)[0];
        var game = new FreshGame();
        bool isTakenFirst = form == "DialogReturn's acknowledgement comes again";
        string? staleAck = isTakenFirst ? game.Take(stale) : null;
        if (staleAck is not null)
        {
            rig.Receive(staleAck);
        }

        GameOpens(rig);
        rig.TakeSent();
        rig.User.Send(RemoteEvent.Code.Ready);
        rig.User.Send(RemoteEvent.Code.Withdraw);
        rig.Step();
        string[] acks = [.. rig.TakeSent(MESSAGE_CODE.Event).Select(game.Take)];
        if (isTakenFirst)
        {
            rig.Receive(staleAck!);
            Array.ForEach(acks, ack => rig.Receive(ack));
        }
        else
        {
            staleAck = game.Take(stale);
            rig.Receive(acks[0]);
            rig.Receive(staleAck);
            if (form == "Withdraw's acknowledgement comes last")
            {
                Array.ForEach(acks[1..], ack => rig.Receive(ack));
            }
        }

        PlayWithGame(rig, game, frames: 120);

        Assert.Equal(["29", "2C"], game.Delivered.Where(e => e != "30 00 80"));
        Assert.Equal(isTakenFirst ? 1 : 0, game.Delivered.Count(e => e == "30 00 80"));
    }

    /// <summary>
    /// Home's announcement of the travel is lost, and the console switches to the game at once. The controller sends
    /// KeyboardInput (0C) as event 1 on the old channel, which the game takes for its own event 1 and acknowledges; home, left
    /// behind, resends its announcement, and the travel begins. The controller then takes the game on and sends Ready and
    /// Withdraw: the game holds KeyboardInput as its event 1, so Withdraw must not go as event 1 alone.
    /// </summary>
    [Fact]
    public void WhatTheGameTookBeforeTheAnnouncementCameStillKeepsTheControllersOwnFromBeingLost()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 10");
        rig.Step();
        rig.TakeSent();
        rig.User.Send(RemoteEvent.Code.QueryPlayerOrder);
        rig.Step();
        Array.ForEach(rig.TakeSent(MESSAGE_CODE.Event), sent => rig.Receive($"8A {sent[3..5]} 17 {sent[9..11]} 2E"));
        rig.Wait(1.6);
        rig.User.Send(RemoteEvent.Code.KeyboardInput, 0x41);
        rig.Step();
        var game = new FreshGame();
        Array.ForEach(rig.TakeSent(MESSAGE_CODE.Event), sent => rig.Receive(game.Take(sent)));
        rig.Step();
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("29 00 17 00 05 F0");
        rig.Step(2);
        rig.Receive("29 01 17 00 05 F0");
        rig.Step();
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
        rig.TakeSent();
        rig.User.Send(RemoteEvent.Code.Ready);
        rig.User.Send(RemoteEvent.Code.Withdraw);
        for (int frame = 0; frame < 120; frame++)
        {
            if (frame % 30 == 0)
            {
                rig.Receive($"05 {frame / 30:X2}");
            }

            rig.Step();
            Array.ForEach(rig.TakeSent(MESSAGE_CODE.Event), sent => rig.Receive(game.Take(sent)));
        }

        Assert.Equal(["29", "2C"], game.Delivered.Where(e => e != "0C 41"));
    }

    /// <summary>
    /// Home announces a launch (StateOfConsole PreLaunchGame) and the console switches to the game, which takes the
    /// controller's DialogReturn (30), sent as event 1 on the old channel, and acknowledges it; then the console thinks better of
    /// it, and home says it is the system application again and acknowledges DialogReturn itself. Later a game is launched
    /// afresh: its channel never took DialogReturn, and must get the controller's own Ready and Withdraw, and nothing else.
    /// </summary>
    [Fact]
    public void WhatAGameTookOnATravelThatWasAbandonedIsNotSentToTheNextGame()
    {
        using var rig = LinkRig.ConnectedByHand();
        HomeAcknowledgesQueryPlayerOrders(rig, 1);
        rig.Receive("A9 01 17 01 01 02");
        rig.Step();
        rig.User.Send(RemoteEvent.Code.DialogReturn, 0x00, 0x80);
        rig.Step();
        string dialogReturn = rig.TakeSent(MESSAGE_CODE.Event)[0];
        rig.Receive($"0A {dialogReturn[3..5]} 17 01 30");
        rig.Receive("A9 02 17 02 01 01");
        rig.Receive($"8A {dialogReturn[3..5]} 17 01 30");
        rig.Step(30);
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        GameOpens(rig);
        rig.TakeSent();
        var game = new FreshGame();
        rig.User.Send(RemoteEvent.Code.Ready);
        rig.User.Send(RemoteEvent.Code.Withdraw);
        PlayWithGame(rig, game, frames: 120);

        Assert.Equal(["29", "2C"], game.Delivered);
    }

    /// <summary>
    /// On the travel, the old channel sends DialogReturn (30) as event 1 after the console has switched to the game. The game
    /// opens, and then loads for a while without reading what comes; the controller sends Ready and Withdraw, events 0 and 1 of
    /// the new channel, and resends them. Once loaded, the game reads what waited, in order, and acknowledges each: it takes
    /// DialogReturn for its event 1, and must still get Withdraw.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(3.0)]
    public void AGameThatReadsWhatWaitedOnlyAfterLoadingStillGetsTheControllersOwn(double loadingSeconds)
    {
        using var rig = LinkRig.ConnectedByHand();
        HomeAcknowledgesQueryPlayerOrders(rig, 1);
        var waiting = new List<string>(TravelAndSendDialogReturn(rig));
        GameOpens(rig);
        rig.User.Send(RemoteEvent.Code.Ready);
        rig.User.Send(RemoteEvent.Code.Withdraw);
        for (int frame = 0; frame < loadingSeconds * 60; frame++)
        {
            if (frame % 30 == 0)
            {
                rig.Receive($"05 {frame / 30:X2}");
            }

            rig.Step();
            waiting.AddRange(rig.TakeSent(MESSAGE_CODE.Event));
        }

        var game = new FreshGame();
        Array.ForEach([.. waiting], sent => rig.Receive(game.Take(sent)));
        PlayWithGame(rig, game, frames: 120);

        Assert.Equal(["29", "2C"], game.Delivered.Where(e => e != "30 00 80"));
    }

    /// <summary>Home (A9) sends event 0, and acknowledges each of the given number of QueryPlayerOrders (2E) as it goes.</summary>
    private static void HomeAcknowledgesQueryPlayerOrders(LinkRig rig, int count)
    {
        rig.Receive("A9 00 17 00 05 10");
        rig.Step();
        rig.TakeSent();
        for (int i = 0; i < count; i++)
        {
            rig.User.Send(RemoteEvent.Code.QueryPlayerOrder);
            rig.Step();
            Array.ForEach(rig.TakeSent(MESSAGE_CODE.Event), sent => rig.Receive($"8A {sent[3..5]} 17 {sent[9..11]} 2E"));
        }
    }

    /// <summary>The travel begins, and the old channel sends DialogReturn (30 00 80).</summary>
    /// <returns>Its datagrams.</returns>
    private static string[] TravelAndSendDialogReturn(LinkRig rig)
    {
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.TakeSent();
        rig.User.Send(RemoteEvent.Code.DialogReturn, 0x00, 0x80);
        rig.Step();
        return rig.TakeSent(MESSAGE_CODE.Event);
    }

    /// <summary>The game opens with F0, which comes again two frames later, and the link takes it on.</summary>
    private static void GameOpens(LinkRig rig)
    {
        rig.Receive("29 00 17 00 05 F0");
        rig.Step(2);
        rig.Receive("29 01 17 00 05 F0");
        rig.Step();
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
    }

    /// <summary>
    /// Plays frames, with a heartbeat of the game's every 30: the game takes what the controller sends and acknowledges it.
    /// </summary>
    private static void PlayWithGame(LinkRig rig, FreshGame game, int frames, Action<int>? beforeEach = null)
    {
        for (int frame = 0; frame < frames; frame++)
        {
            beforeEach?.Invoke(frame);
            if (frame % 30 == 0)
            {
                rig.Receive($"05 {frame / 30:X2}");
            }

            rig.Step();
            Array.ForEach(rig.TakeSent(MESSAGE_CODE.Event), sent => rig.Receive(game.Take(sent)));
        }
    }

    /// <summary>
    /// A server's fresh channel, played from the controller's datagrams: it keeps ids less than 128 ahead of the next that it
    /// awaits, the first copy of each, delivers them in order and acknowledges every datagram.
    /// </summary>
    private sealed class FreshGame
    {
        private readonly string?[] held = new string?[256];
        private byte next;

        /// <summary>Code and payload of each event delivered.</summary>
        public List<string> Delivered { get; } = [];

        /// <returns>Its acknowledgement.</returns>
        public string Take(string datagram)
        {
            // [29][packet id][42][event id][code][payload]
            string[] fields = datagram.Split(' ');
            byte id = Convert.ToByte(fields[3], 16);
            if ((sbyte)(id - next) >= 0)
            {
                held[id] ??= string.Join(' ', fields[4..]);
            }

            while (held[next] is { } taken)
            {
                Delivered.Add(taken);
                held[next++] = null;
            }

            return $"0A {fields[1]} 17 {fields[3]} {fields[4]}";
        }
    }
}
