using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsClient.CURRENT_CLIENT_STATE;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

public sealed class LinkLifetimeTests
{
    [Fact]
    public void ChangesWaitForTheFrameAndComeInOrderWithTheirPreviousStates()
    {
        using var rig = new LinkRig();
        rig.Step();
        rig.Receive("01 0000");
        rig.Receive("03 42 01");
        rig.Receive("29 00 17 00 05 02");
        rig.Client.ClientCleanupAndDisconnect("Gone");
        Assert.Equal([(Disconnected, Broadcasting)], rig.User.Changes);
        Assert.Empty(rig.TakeSent(MESSAGE_CODE.EventAck));

        rig.Step();
        Assert.Equal([(Broadcasting, Handshaking), (Handshaking, Connected), (Connected, Disconnected)], rig.User.Changes[1..]);
    }

    [Fact]
    public void ANewConnectionsFirstEventIsNotSwallowedByTheLastOnesChannel()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Client.ClientForceReconnect("Again");
        rig.Receive("01 0000");
        rig.Receive("03 42 01");
        rig.Receive("29 00 17 00 05 02");
        Assert.Empty(rig.TakeSent(MESSAGE_CODE.EventAck));

        rig.Step();
        rig.Receive("29 01 17 00 05 02");
        rig.Step();
        Assert.Equal("PlayerCount(02)", Assert.Single(rig.User.Events).ToString());
    }

    [Fact]
    public void ASilentConsoleIsDroppedWithTheReasonAndFoundAgain()
    {
        using var rig = new LinkRig();
        var console = rig.Connect();
        rig.Wait(10);
        var first = console.Controller;
        rig.User.Send(Code.Ready);
        rig.Manager.reasonHeartbeatLost = "Halvo_Restarting";
        rig.Step();
        rig.User.Changes.Clear();

        console.IsSilent = true;
        rig.Wait(4.9);
        Assert.Empty(rig.User.Changes);
        rig.Wait(1.3);
        Assert.Equal([(Connected, Disconnected), (Disconnected, Broadcasting)], rig.User.Changes);
        Assert.Equal(("Halvo_Restarting", "Heartbeat Lost"), (rig.Client.reasonDisconnected, rig.Manager.reasonHeartbeatLost));

        console.IsSilent = false;
        rig.WaitUntil(() => rig.User.Changes[^1].To == Connected);
        rig.User.Send(Code.Withdraw);
        console.WaitFor(Code.Withdraw);
        Assert.False(first.IsConnected);
    }

    [Fact]
    public void WhileLossesAreIgnoredASilenceIsReportedOnceEachWay()
    {
        using var rig = new LinkRig();
        var reports = new List<bool>();
        rig.Manager.ignoreHeartbeatLost = true;
        rig.Manager.OnHeartbeatConnectionChange += reports.Add;
        var console = rig.Connect();

        console.IsSilent = true;
        rig.Wait(5.9);
        Assert.Empty(reports);
        rig.Wait(10);
        console.IsSilent = false;
        rig.Wait(3);

        Assert.Equal([false, true], reports);
        Assert.Equal(Connected, Assert.Single(rig.User.Changes[2..]).To);
    }

    [Theory]
    [InlineData("69 00 17 00 05 02 FD7A", LinkRig.ConsoleIP, true, null)]
    [InlineData("69 00 17 00 05 02 7AFD", LinkRig.ConsoleIP, false, "stored=FD7A != calculated=7AFD\n69 00 17 00 05 02 7A FD")]
    [InlineData("49 00", LinkRig.ConsoleIP, false,
        "Corrupted packet ignored. Internet Checksum failed. stored=0049 != calculated=FFFF\n49 00")]
    [InlineData("29 00 17 00 05 02", "192.168.1.24", false, null)]
    [InlineData("", LinkRig.ConsoleIP, false, "0-length packet")]
    [InlineData("49", LinkRig.ConsoleIP, false, "too short for its checksum")]
    [InlineData("FF FF", LinkRig.ConsoleIP, false, "nothing but its checksum")]
    [InlineData("04 00 00", LinkRig.ConsoleIP, false, "Unhandled Message Code: Disconnect")]
    public void OnlySoundDatagramsFromTheChosenConsoleCount(string datagram, string from, bool isDelivered, string? logged)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive(datagram, from);
        rig.Step();

        Assert.Equal(isDelivered ? ["PlayerCount(02)"] : [], rig.User.Events.Select(received => received.ToString()));
        Assert.True(logged is null ? rig.Log.Lines.Count == 0 : rig.Log.Has(logged), string.Join('\n', rig.Log.Lines));
        Assert.Equal(logged?.Contains("stored=") == true ? 1 : 0, rig.Client.numBadUdpPackets);
        Assert.True(rig.Client.IsConnected);
    }

    [Fact]
    public void AServerThatKeepsItsChannelIsTakenOnOnceTheFrameHasHeardOfIt()
    {
        using var rig = LinkRig.ConnectedByHand(NodeCaps.FirehoseEvents | NodeCaps.PersistentConnection);
        int changes = 0;
        rig.Client.onServerKindChanged += () => changes++;
        rig.Receive("A9 00 17 00 05 01");
        rig.Step();
        Assert.Equal(0, changes);

        rig.Receive("29 01 17 01 05 02");
        rig.Receive("29 02 17 01 05 02");
        rig.Step();
        rig.Receive("29 03 17 01 05 02");
        Assert.Equal(1, changes);

        // Its first event, held back until then, is taken once the frame has heard of it.
        Assert.Equal(["0A 00 42 00 05", "0A 01 42 01 05", "0A 03 42 01 05"], rig.TakeSent());
    }

    /// <summary>
    /// The home server (0x80) announces a travel and goes on speaking; one of its events is late. The game's server spoke once
    /// before the travel, as a late copy of a server left behind would, and then speaks during it.
    /// </summary>
    [Fact]
    public void ATravelEndsOnlyOnceTheOldServersAcknowledgedEventsAreDeliveredAndWhatItSendsLateChangesNothing()
    {
        using var rig = LinkRig.ConnectedByHand();
        int changes = 0;
        rig.Client.onServerKindChanged += () => changes++;
        rig.Receive("A9 00 17 00 05 01");
        rig.Step();

        // Outside a travel, while the channel's own server is heard, the other kind of server arms nothing.
        rig.Receive("29 00 17 00 05 09");
        rig.Step();
        Assert.Equal((0, Connected), (changes, rig.Client.clientState));
        Assert.False(rig.Client.isServerKindChangePending);

        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 03 17 03 05 04");
        rig.Receive("29 01 17 00 05 09");
        rig.Step();
        Assert.Equal((1, Suspended), (changes, rig.Client.clientState));

        // Event 3 was acknowledged behind the missing 2: until that has come and both are delivered, the game's server waits.
        // The old server's 2 is taken unacknowledged: the console now hands the controller's datagrams to the game's server,
        // which would take an acknowledgement of 2 for one of its own.
        rig.Receive("29 02 17 00 05 09");
        rig.Receive("A9 04 17 02 05 03");
        rig.Step(2);
        Assert.Equal(Connected, rig.Client.clientState);

        // Late copies of the home server's datagrams: an event and an acknowledgement.
        rig.Receive("A9 05 17 04 05 05");
        rig.Receive("8A 00 17 00 05");
        rig.Receive("29 03 17 00 05 09");
        rig.Step();
        Assert.Equal(
            ["0A 00 42 00 05", "0A 01 42 01 05", "0A 03 42 03 05", "0A 01 42 00 05", "0A 02 42 00 05", "0A 03 42 00 05"],
            rig.TakeSent(MESSAGE_CODE.EventAck));
        Assert.Equal(
            ["01", "02", "03", "04", "09"], rig.User.Events.Select(received => Convert.ToHexString(received.Payload)));
        Assert.Equal(1, changes);
        Assert.False(rig.Client.isServerKindChangePending);
    }

    /// <summary>
    /// The game's server (0) speaks once the home server's announcement has arrived and before the frame reads it; the frame
    /// then begins the travel and answers what the home server asked. With the number of the announcement's datagram, the
    /// travel takes that server on at once, and nothing of the old channel reaches it; without, the answer goes out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANewServerThatSpokeBeforeTheFrameReadTheAnnouncementGetsNothingOfTheOldChannel(bool isAnnouncementKnown)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Step();
        int announcement = rig.Client.numEventDatagramsReceived;
        rig.Receive("29 00 17 00 05 09");
        rig.Client.BeginServerTravel(isAnnouncementKnown ? announcement : int.MaxValue);
        rig.User.Send(RemoteEvent.Code.Withdraw);
        rig.Step(2);

        // Whatever its packet ids, with its resends: the event id 0 and the code Withdraw.
        var eventsSent = rig.TakeSent(MESSAGE_CODE.Event).Select(sent => sent[..3] + sent[6..]).Distinct();
        Assert.Equal(isAnnouncementKnown ? [] : ["29 42 00 2C"], eventsSent);
        Assert.Equal(isAnnouncementKnown ? Connected : Suspended, rig.Client.clientState);
    }

    /// <summary>
    /// Home (0x80), then the game (0), then home again. While the game's travel home is under way, and after it, late copies of
    /// the first home server's datagrams arrive: one that the controller took before, and one from far ahead of where a fresh
    /// channel starts. The second home server starts from 0.
    /// </summary>
    [Fact]
    public void LateCopiesOfAnEarlierServerNeitherEndATravelNorTakeTheNewServersPlace()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Step();
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("29 00 17 00 05 09");
        rig.Step(2);
        rig.Receive("29 01 17 00 05 09");
        rig.Step();
        Assert.Equal(Connected, rig.Client.clientState);

        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 7D 17 7D 05 07");
        rig.Step(2);
        Assert.Equal(Suspended, rig.Client.clientState);
        Assert.False(rig.Client.isServerKindChangePending);

        rig.Receive("A9 00 17 00 05 0A");
        rig.Step(2);
        Assert.Equal(Connected, rig.Client.clientState);
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 7D 17 7D 05 07");
        rig.Receive("A9 02 17 00 05 0A");
        rig.Receive("A9 03 17 01 05 0B");
        rig.Step();

        Assert.Equal(
            ["01", "02", "09", "0A", "0B"], rig.User.Events.Select(received => Convert.ToHexString(received.Payload)));
        Assert.Equal(
            [
                "0A 00 42 00 05", "0A 01 42 01 05", "0A 00 42 00 05", "0A 01 42 00 05", "0A 00 42 00 05", "0A 02 42 00 05",
                "0A 03 42 01 05",
            ],
            rig.TakeSent(MESSAGE_CODE.EventAck));
    }

    /// <summary>
    /// Home (0x80), then the game (0), which announces the travel home; the home server left behind then resends its last
    /// events, as its channel does, with new packet ids, before and after the new home server (from 0) is taken on. None of
    /// them is taken for the new server's opening or takes one of its ids, however long the old one insists on an id that the
    /// new one has taken with other content: what it sends is what the channel took from it before.
    /// </summary>
    [Fact]
    public void ResendsOfAServerLeftBehindNeitherOpenTheNewChannelNorTakeItsIds()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Step();
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("29 00 17 00 05 09");
        rig.Step(2);
        rig.Receive("29 01 17 00 05 09");
        rig.Step();
        Assert.Equal(Connected, rig.Client.clientState);

        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("A9 07 17 01 05 02");
        rig.Step(2);
        rig.Receive("A9 08 17 02 05 03");
        rig.Step(2);
        Assert.Equal(Suspended, rig.Client.clientState);
        Assert.False(rig.Client.isServerKindChangePending);

        rig.Receive("A9 00 17 00 05 0A");
        rig.Step(2);
        rig.Receive("A9 01 17 00 05 0A");
        rig.Receive("A9 02 17 01 05 0B");
        rig.Receive("A9 03 17 02 05 0C");
        rig.Step();
        Assert.Equal(Connected, rig.Client.clientState);
        rig.TakeSent(MESSAGE_CODE.EventAck);
        rig.Receive("A9 09 17 01 05 02");
        rig.Step();

        Assert.Equal(
            ["01", "02", "03", "09", "0A", "0B", "0C"], rig.User.Events.Select(received => Convert.ToHexString(received.Payload)));
        Assert.Empty(rig.TakeSent(MESSAGE_CODE.EventAck));
        rig.Wait(0.5);
        rig.Receive("A9 0A 17 01 05 02");
        rig.Wait(1);
        rig.Receive("A9 0B 17 01 05 02");
        rig.Step();
        Assert.Equal(Connected, rig.Client.clientState);
        Assert.Empty(rig.TakeSent(MESSAGE_CODE.EventAck));
        Assert.Equal(7, rig.User.Events.Count);
    }

    /// <summary>
    /// A datagram whose packet id runs on from another sender's, as a server left behind sends: an event far ahead, or a copy of
    /// one taken already a little ahead. Either is acknowledged, and the server's own next packets are not taken for stale ones.
    /// </summary>
    [Theory]
    [InlineData("A9 C0 17 05 05 06", "0A C0 42 05 05", new[] { "01", "02", "03", "04", "05", "06" })]
    [InlineData("A9 10 17 01 05 02", "0A 10 42 01 05", new[] { "01", "02", "03", "04", "05" })]
    public void APacketIdRunningOnFromAnotherSendersLeavesTheServersNextOnesFresh(string intruder, string ack, string[] delivered)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Step();
        rig.TakeSent(MESSAGE_CODE.EventAck);
        rig.Receive(intruder);
        rig.Receive("A9 02 17 02 05 03");
        rig.Receive("A9 03 17 03 05 04");
        rig.Receive("A9 04 17 04 05 05");
        rig.Step();

        Assert.Equal(delivered, rig.User.Events.Select(received => Convert.ToHexString(received.Payload)));
        Assert.Equal([ack, "0A 02 42 02 05", "0A 03 42 03 05", "0A 04 42 04 05"], rig.TakeSent(MESSAGE_CODE.EventAck));
    }

    /// <summary>
    /// The home server left behind goes on resending its last event across a new connection, ahead of where the home server's
    /// fresh channel has reached: it is still known for the left server's, and gives way to the server's own.
    /// </summary>
    [Fact]
    public void AServerLeftBehindIsKnownAcrossANewConnection()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Step();
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("29 00 17 00 05 09");
        rig.Step(2);
        rig.Receive("29 01 17 00 05 09");
        rig.Step();
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("A9 00 17 00 05 0A");
        rig.Step(2);
        rig.Receive("A9 01 17 00 05 0A");
        rig.Step();
        rig.Client.ClientForceReconnect("a test");
        rig.Step();
        rig.Receive("01 0000 0100 41 00 1000");
        rig.Receive("03 42 01");
        rig.Step(2);
        Assert.Equal(Connected, rig.Client.clientState);

        rig.Receive("A9 00 17 00 05 0B");
        rig.Receive("A9 30 17 02 05 03");
        rig.Wait(0.6);
        rig.Receive("A9 31 17 02 05 03");
        rig.Receive("A9 01 17 01 05 0C");
        rig.Step();
        rig.Receive("A9 02 17 02 05 0D");
        rig.Wait(1);

        Assert.Equal(Connected, rig.Client.clientState);
        Assert.Equal(["0B", "0C", "0D"], rig.User.Events.Select(received => Convert.ToHexString(received.Payload)).TakeLast(3));
    }

    /// <summary>
    /// The new server sends, but for its kind, the very bytes of a datagram that the server it replaced sent just before: it is
    /// not taken for a late copy of that one.
    /// </summary>
    [Fact]
    public void ANewServerThatSendsWhatTheOldOneSentIsHeardAtOnce()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 02 17 01 05 02");
        rig.Step();
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("29 00 17 00 05 09");
        rig.Step(2);
        rig.Receive("29 01 17 00 05 09");
        rig.Step();
        rig.TakeSent(MESSAGE_CODE.EventAck);
        rig.Receive("29 02 17 01 05 02");
        rig.Step();

        Assert.Equal(["01", "02", "09", "02"], rig.User.Events.Select(received => Convert.ToHexString(received.Payload)));
        Assert.Equal(["0A 02 42 01 05"], rig.TakeSent(MESSAGE_CODE.EventAck));
    }

    /// <summary>
    /// A new server whose packet ids start far on, or whose opening was lost in resend after resend of a burst, is taken on by
    /// its opening, unless that is what a server left behind opened with, resent under a packet id of its own.
    /// </summary>
    [Fact]
    public void ANewServerIsTakenOnByItsOpeningUnlessAServerLeftBehindOpenedSo()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Step();
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("29 46 17 00 05 09");
        rig.Step(2);
        rig.Receive("29 47 17 00 05 09");
        rig.Step();
        Assert.Equal(Connected, rig.Client.clientState);

        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("A9 50 17 00 05 01");
        rig.Step(2);
        Assert.False(rig.Client.isServerKindChangePending);
        Assert.Equal(Suspended, rig.Client.clientState);
        rig.Receive("A9 51 17 00 05 0A");
        rig.Step(2);
        rig.Receive("A9 52 17 00 05 0A");
        rig.Step();

        Assert.Equal(Connected, rig.Client.clientState);
        Assert.Equal(["01", "09", "0A"], rig.User.Events.Select(received => Convert.ToHexString(received.Payload)));
    }

    /// <summary>
    /// Home (0x80) with events 0 to 3, the game (0), and home again from 0. Then the home server left behind resends its last
    /// event (3) under packet ids of its own, ahead of where the new home has reached. It is refused at first; its resend
    /// a while later is taken, and waits, without the new server's next
    /// packet ids being taken for stale, and gives way to the new server's own event 3 when that comes with other content:
    /// while it has yet to be delivered, or once it was, in which case the link connects afresh only after every event that
    /// it acknowledged has been delivered, taking meanwhile only what fills a gap before them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AResendOfAServerLeftBehindThatComesAheadOfTheNewServerGivesWayToItsOwn(bool isNewServerIdle)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Receive("A9 03 17 03 05 04");
        rig.Step();
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("29 00 17 00 05 09");
        rig.Step(2);
        rig.Receive("29 01 17 00 05 09");
        rig.Step();
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("A9 00 17 00 05 0A");
        rig.Step(2);
        rig.Receive("A9 01 17 00 05 0A");
        rig.Step();
        Assert.Equal(Connected, rig.Client.clientState);
        rig.TakeSent(MESSAGE_CODE.EventAck);

        rig.Receive("A9 30 17 03 05 04");
        rig.Wait(0.6);
        rig.Receive("A9 31 17 03 05 04");
        rig.Receive("A9 02 17 01 05 0B");
        rig.Receive("A9 03 17 02 05 0C");
        rig.Step();
        if (!isNewServerIdle)
        {
            rig.Receive("A9 04 17 03 05 0D");
            rig.Wait(1);
            Assert.Equal(Connected, rig.Client.clientState);
            Assert.Equal(["01", "02", "03", "04", "09", "0A", "0B", "0C", "0D"], rig.Payloads());
            Assert.Equal(
                ["0A 31 42 03 05", "0A 02 42 01 05", "0A 03 42 02 05", "0A 04 42 03 05"], rig.TakeSent(MESSAGE_CODE.EventAck));
            return;
        }

        rig.Wait(1);
        Assert.Equal("04", rig.Payloads()[^1]);
        rig.Receive("A9 04 17 05 05 0E");
        rig.Receive("A9 05 17 03 05 0D");
        rig.Receive("A9 06 17 06 05 0F");
        rig.Step(3);
        Assert.Equal(Connected, rig.Client.clientState);
        rig.Receive("A9 07 17 04 05 10");
        rig.Step();

        Assert.Equal(["0A", "0B", "0C", "04", "10", "0E"], rig.Payloads()[^6..]);
        Assert.Equal(
            ["0A 31 42 03 05", "0A 02 42 01 05", "0A 03 42 02 05", "0A 04 42 05 05", "0A 07 42 04 05"],
            rig.TakeSent(MESSAGE_CODE.EventAck));
        Assert.Equal(Broadcasting, rig.Client.clientState);
    }

    /// <summary>
    /// Home (0x80), the game (0), and home again: the second home server opens with the very bytes of the first one's opening
    /// and its resend, seconds later. It is taken on, not refused as a late copy of the first, and delivered at once although
    /// it carries what the first sent just before it was left: it comes in its order.
    /// </summary>
    [Fact]
    public void AFreshChannelOpeningAsTheSameServerDidBeforeIsTakenOn()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 00 05 01");
        rig.Step();
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("29 00 17 00 05 09");
        rig.Step(2);
        rig.Receive("29 01 17 00 05 09");
        rig.Step();
        rig.Wait(1);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Wait(1);
        rig.TakeSent(MESSAGE_CODE.EventAck);

        rig.Receive("A9 00 17 00 05 01");
        rig.Step(2);
        rig.Receive("A9 01 17 00 05 01");
        rig.Step();

        Assert.Equal(Connected, rig.Client.clientState);
        Assert.Equal(["01", "09", "01"], rig.User.Events.Select(received => Convert.ToHexString(received.Payload)));
        Assert.Equal(["0A 01 42 00 05"], rig.TakeSent(MESSAGE_CODE.EventAck));
    }

    /// <summary>
    /// The home server (0x80) falls silent for longer than the heartbeat timeout (5 s) while the game's server speaks; later the
    /// home server speaks again while the game's is as silent, with ids that run on from before.
    /// </summary>
    [Fact]
    public void AServerThatSpeaksUnannouncedOnceTheOldOneIsGoneIsTakenOnButTheOneLeftIsNotTakenBack()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Step();
        rig.Wait(1);
        rig.Receive("29 00 17 00 05 09");
        rig.Step();
        rig.Wait(3);
        rig.Receive("29 01 17 00 05 09");
        rig.Step();
        Assert.Equal(Connected, rig.Client.clientState);

        rig.Wait(1.5);
        rig.Receive("29 02 17 00 05 09");
        rig.Step(2);
        rig.Receive("29 03 17 00 05 09");
        rig.Step();

        Assert.Equal(["0A 00 42 00 05", "0A 02 42 00 05", "0A 03 42 00 05"], rig.TakeSent(MESSAGE_CODE.EventAck));
        Assert.Equal(["01", "09"], rig.User.Events.Select(received => Convert.ToHexString(received.Payload)));
        Assert.Equal([(Connected, Suspended), (Suspended, Connected)], rig.User.Changes[^2..]);

        // Its channel was never restarted, so nothing tells its next event from one behind a gap that never fills.
        rig.Wait(3);
        rig.Receive("A9 02 17 01 05 02");
        rig.Step();
        rig.Wait(2.5);
        rig.Receive("A9 03 17 01 05 02");
        rig.Step(2);
        Assert.Empty(rig.TakeSent(MESSAGE_CODE.EventAck));
        Assert.Equal(["01", "09"], rig.User.Events.Select(received => Convert.ToHexString(received.Payload)));
        Assert.Equal(Broadcasting, rig.Client.clientState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EventsFlowBothWaysAfterATravel(bool isPersistent)
    {
        using var rig = new LinkRig();
        var console = rig.Connect(isPersistent ? null : new ConsoleOptions().Without(NodeCaps.PersistentConnection));
        foreach (string package in new[] { "com.example.game", "com.kesp.halvohome" })
        {
            console.Controller.SendState(ConsoleState.PreLaunchGame, package);
            rig.WaitUntil(() => rig.User.Events is [.., { Code: Code.StateOfConsole }] && console.Controller.IsIdle);
            if (!rig.Client.serverHasPersistentConnection)
            {
                rig.Client.BeginServerTravel();
            }

            console.ChangeServerKind();
            console.Controller.SendAppConnected(package);
            rig.WaitUntil(() => rig.User.Events[^1].Code == Code.AppConnected, 1);
            rig.User.Send(Code.Ready);
            console.WaitFor(Code.Ready, seconds: 1);
        }

        Assert.Equal(isPersistent ? 0 : 2, rig.User.Changes.Count(change => change == (Suspended, Connected)));
        Assert.Equal(4, rig.User.Events.Count);
    }

    [Fact]
    public void APacketGetsADisconnectedSlotBackButAPlainAcknowledgementDoesNot()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Client.UnregisterControllerInfo(23);
        rig.Receive("0A 00 17 00 05");
        Assert.False(rig.Client.serverConnectionInfo!.isConnected);

        rig.Receive("29 00 17 00 05 02");
        Assert.True(rig.Client.serverConnectionInfo.isConnected);
        Assert.Empty(rig.TakeSent());
    }

    [Fact]
    public void ASlotNoticeComesWhenAnotherThreadCanAskTheLink()
    {
        using var rig = new LinkRig();
        rig.Step();
        List<(bool IsConnect, int Player, bool IsLinkFree)> notices = [];
        rig.Client.On_ConnectionsChanged += (isConnect, player) => notices.Add(
            (isConnect, player, Task.Run(() => rig.Client.GetHostInfoByHostId(23)).Wait(TimeSpan.FromSeconds(1))));

        rig.Receive("01 0000 0100 41 00 1000");
        rig.Receive("03 42 01");
        rig.Step();
        rig.Client.UnregisterControllerInfo(23);
        rig.Receive("29 00 17 00 05 02");
        rig.Client.ClientDisconnect("Gone");

        Assert.Equal([(true, 8, true), (false, 8, true), (true, 8, true), (false, 8, true)], notices);
    }

    [Fact]
    public void TheLinkCanBeShutDownAndStartedAgain()
    {
        using var rig = new LinkRig();
        var console = rig.Connect();
        rig.TakeSent();
        rig.Manager.SetCommunicationActive(false);
        rig.Wait(8);
        Assert.Empty(rig.TakeSent());
        Assert.Equal(1, rig.Network.NumOpen); // the console's socket

        rig.Manager.SetCommunicationActive(true);
        rig.Wait(1);
        rig.User.Send(Code.Ready);
        console.WaitFor(Code.Ready);
    }

    [Fact]
    public void TwoControllersShareAConsoleInOneProcess()
    {
        using var rig = new LinkRig();
        using var other = new Stage(clock: rig.Device.Clock);
        var host = rig.Network.AddHost("192.168.1.6");
        var link =
            other.Scene.Root.CreateChild("Link").Add(new PlayerCommsManagerClient { Network = host, Options = host.LinkOptions });
        var second = link.SceneObject.Add(new LinkUser());
        var console = rig.Connect();
        other.Step();
        console.Step += other.Scene.RunFrame;
        console.WaitUntil(() => second.Channel is not null);

        rig.User.Send(Code.QueryPlayerOrder);
        second.Send(Code.QueryPlayerOrder);
        second.Controls.homeButton = true;
        console.WaitUntil(() => console.Controllers.All(controller => controller.NumStates > 0));
        Assert.Equal((0, 1), (rig.User.Controls.controllerIndex, second.Controls.controllerIndex));
        Assert.Equal([false, true], console.Controllers.Select(controller => controller.LastState.homeButton));
    }

    [Fact]
    public void ASecondManagerRemovesItself()
    {
        using var rig = new LinkRig();
        var host = rig.Network.AddHost("192.168.1.6");
        var second =
            rig.Scene.Root.CreateChild("Second").Add(new PlayerCommsManagerClient { Network = host, Options = host.LinkOptions });
        rig.Connect();

        Assert.True(second.IsDestroyed);
        Assert.True(rig.Device.KeepsScreenAwake);
        Assert.DoesNotContain(rig.Network.Record, datagram => datagram.Source.Equals(host.Address));
    }
}
