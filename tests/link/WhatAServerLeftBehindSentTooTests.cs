using Kesp.Harness;
using static Kesp.Halvo.PlayerCommsClient.CURRENT_CLIENT_STATE;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Servers that send what a server left behind sent too, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are
/// player counts (code 05) that no console would send, to follow each event. The console keeps the link alive with heartbeats.
/// </summary>
public sealed class WhatAServerLeftBehindSentTooTests
{
    private static bool IsAcknowledged(LinkRig rig, int id) =>
        rig.TakeSent(MESSAGE_CODE.EventAck).Any(ack => ack.EndsWith($" {id:X2} 05", StringComparison.Ordinal));

    /// <summary>
    /// A server of the kind ("A9" or "29") sends 0 (0A) and 1 to 10 (11 to 1A); the other kind; then the same kind again, whose
    /// fresh channel has opened and will send the very same 1 to 10, as a server relaunched does.
    /// </summary>
    private static LinkRig BackAtARelaunchedServer(string kind, NodeCaps caps)
    {
        var rig = LinkRig.ConnectedByHand(caps);
        rig.Receive($"{kind} 00 17 00 05 0A");
        for (int id = 1; id <= 10; id++)
        {
            rig.Receive($"{kind} {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel(kind == "A9" ? "29" : "A9", "09");
        rig.TravelToFreshChannel(kind, "0A");
        rig.User.Events.Clear();
        return rig;
    }

    /// <summary>Frames until the channel has delivered the given number of events, the console heartbeating every 0.5 s.</summary>
    private static int FramesUntilDelivered(LinkRig rig, int count, string heartbeat, int most = 60 * 60)
    {
        int frames = 0;
        for (; rig.User.Events.Count < count && frames < most; frames++)
        {
            if (frames % 30 == 0)
            {
                rig.Receive(heartbeat);
            }

            rig.Step();
        }

        return frames;
    }

    /// <summary>
    /// A firehose game, relaunched, sends 1 to 10 at once, the very events that the game left behind sent, and the datagram of
    /// 1 is lost; 2 to 10, ahead of it, are refused a while. The game resends all ten 80 ms later, under the packet ids that
    /// follow, and they are all delivered within about a second.
    /// </summary>
    [Fact]
    public void ARelaunchedFirehoseServerIsNotHeldBackForSecondsByOneLostDatagram()
    {
        using var rig = BackAtARelaunchedServer("29", NodeCaps.FirehoseEvents);
        byte packet = 3;
        for (int id = 2; id <= 10; id++)
        {
            rig.Receive($"29 {packet++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Wait(0.08);
        for (int id = 1; id <= 10; id++)
        {
            rig.Receive($"29 {packet++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        int frames = FramesUntilDelivered(rig, 10, "05 00");
        Assert.Equal(Enumerable.Range(0x11, 10), rig.User.Events.Select(received => (int)received.Payload[0]));
        Assert.True(frames <= 60, $"the ten events of the relaunched game delivered after {frames / 60.0:F1} s");
    }

    /// <summary>
    /// A stop-and-wait home, relaunched, sends 1 to 6 one by one, the very events that the home left behind sent. Its
    /// acknowledgements come back late, and it resends each ten times before it hears one: each of its events is still
    /// delivered within a quarter of a second of its first send.
    /// </summary>
    [Fact]
    public void AStopAndWaitServerWhoseAcknowledgementsComeBackLateIsNotHeldBackAfterItsRelaunch()
    {
        using var rig = BackAtARelaunchedServer("A9", caps: 0);
        byte packet = 2;
        var framesToDeliver = new List<int>();
        for (int id = 1; id <= 6; id++)
        {
            for (int copy = 0; copy <= 10; copy++)
            {
                rig.Receive($"A9 {packet++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
            }

            framesToDeliver.Add(FramesUntilDelivered(rig, id, "85 00", most: 600));
        }

        Assert.Equal(Enumerable.Range(0x11, 6), rig.User.Events.Select(received => (int)received.Payload[0]));
        Assert.True(framesToDeliver.Max() <= 15, $"frames to deliver each: {string.Join(' ', framesToDeliver)}");
    }

    /// <summary>
    /// Three legs at home, games between them: the first home's 1 is 0B, the second's 0C, and the third home asks what the
    /// first asked, 0B, under the packet id that follows its opening. The home left last resends its 1 (0C) under a packet id
    /// far from the third home's, just before or just after the third home's own. The third home's own is acknowledged and
    /// delivered, or the link connects afresh: it is never refused for good, nor replaced once acknowledged.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHomeThatAsksWhatAnEarlierHomeAskedIsNotShutOutByTheHomeLeftLast(bool isOwnFirst)
    {
        using var rig = LinkRig.ConnectedByHand(caps: 0);
        rig.Receive("A9 00 17 00 05 0A");
        rig.Receive("A9 01 17 01 05 0B");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.Receive("A9 02 17 01 05 0C");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.User.Events.Clear();
        rig.TakeSent(MESSAGE_CODE.EventAck);

        string[] arrivals = ["A9 02 17 01 05 0B", "A9 40 17 01 05 0C"];
        foreach (string datagram in isOwnFirst ? arrivals : arrivals.Reverse())
        {
            rig.Receive(datagram);
        }

        // The third home, stop-and-wait, resends its 1 every 0.1 s until it hears it acknowledged.
        bool isAcknowledged = rig.TakeSent(MESSAGE_CODE.EventAck).Contains("0A 02 42 01 05");
        for (byte packet = 3; packet < 33 && !isAcknowledged; packet++)
        {
            rig.Wait(0.1);
            rig.Receive($"A9 {packet:X2} 17 01 05 0B");
            isAcknowledged = rig.TakeSent(MESSAGE_CODE.EventAck).Contains($"0A {packet:X2} 42 01 05");
        }

        rig.Wait(1);
        Assert.True(
            (isAcknowledged && rig.Payloads() is ["0B"]) || rig.HasReconnected,
            $"acknowledged: {isAcknowledged}, delivered: {string.Join(' ', rig.Payloads())}; {string.Join('\n', rig.Log.Warnings)}");
    }

    /// <summary>
    /// Home sends 0 to 2; the game is taken on; then the link looks for the console again. Meanwhile the home left behind sends
    /// a new event, 3 (33), which the link never hears, and resends it every 0.3 s, so that a resend comes first on the new
    /// connection. It does not give the channel its server: the console runs the game, whose fresh channel opens with 0 (20),
    /// and 20 is delivered.
    /// </summary>
    [Fact]
    public void AServerLeftBehindThatSpeaksFirstOnANewConnectionDoesNotShutTheConsolesServerOut()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.Client.ClientForceReconnect("a test");
        rig.Step();
        rig.Receive("A9 50 17 03 05 33");
        rig.Receive("01 0000 0100 41 00 1000");
        rig.Receive("03 42 01");
        rig.Step(2);
        Assert.Equal(Connected, rig.Client.clientState);

        byte stale = 0x51, own = 0;
        for (int i = 0; i < 200; i++)
        {
            if (i % 6 == 0)
            {
                rig.Receive($"A9 {stale++:X2} 17 03 05 33");
            }
            else if (i % 6 == 1)
            {
                rig.Receive($"29 {own++:X2} 17 00 05 20");
            }

            rig.Wait(0.05);
        }

        Assert.Equal("20", rig.Payloads()[^1]);
    }

    /// <summary>
    /// Home sends 0 and 1; the game; back home, and during that travel, once the new home has opened, the home left behind
    /// sends a new 3 (33) that the link cannot yet tell from the new home's. The new home sends 1 to 3 (0D its 3), and the home
    /// left behind resends its 3 every 0.3 s under packet ids of its own. The console, still at home, opens a fresh channel on
    /// each new connection and sends the same again: the link connects afresh at most once.
    /// </summary>
    [Fact]
    public void AResendOfAServerLeftBehindHasTheLinkConnectAfreshOnceAndNotOnEveryConnection()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Client.On_ClientStateChanged += state =>
        {
            if (state == Disconnected)
            {
                rig.User.Channel?.Reset();
            }
        };
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("A9 00 17 00 05 0A");
        rig.Receive("A9 60 17 03 05 33");
        rig.Step(2);
        rig.Receive("A9 01 17 00 05 0A");
        rig.Step();
        Assert.Equal(Connected, rig.Client.clientState);

        byte stale = 0x61;
        for (int connection = 0; connection < 4; connection++)
        {
            if (connection > 0)
            {
                rig.Wait(1.6);
                rig.Receive("01 0000 0100 41 00 1000");
                rig.Receive("03 42 01");
                rig.Step(2);
                Assert.Equal(Connected, rig.Client.clientState);
                rig.Receive("A9 01 17 00 05 0A");
            }

            rig.Receive("A9 02 17 01 05 0B");
            rig.Receive("A9 03 17 02 05 0C");
            rig.Receive("A9 04 17 03 05 0D");
            rig.Step();
            Assert.Equal(["0A", "0B", "0C", "0D"], rig.Payloads()[^4..]);
            for (int i = 0; i < 4 && rig.Client.IsConnected; i++)
            {
                rig.Receive($"A9 {stale++:X2} 17 03 05 33");
                rig.Wait(0.3);
            }

            if (rig.Client.IsConnected)
            {
                rig.Client.ClientForceReconnect("a test");
            }
        }

        int numReconnects = rig.Log.Warnings.Count(line => line.Contains("connecting again once", StringComparison.Ordinal));
        Assert.True(numReconnects <= 1, $"{numReconnects} reconnections in 4 connections:\n{string.Join('\n', rig.Log.Warnings)}");
    }

    /// <summary>
    /// Home sends 0 and 1; the game; back home, and during that travel the home left behind sends a new 5 (33) that the link
    /// cannot yet tell from the new home's. Once the new home is taken on, the home left behind resends it under packet id 3F,
    /// ahead of the new home's 01. The new home, stop-and-wait, resends its 1 every 0.08 s: its packets are not taken for
    /// stale, and its 1 is acknowledged within two sends.
    /// </summary>
    [Fact]
    public void AnUnknownEventOfAServerLeftBehindDoesNotHaveTheNewServersPacketsTakenForStale()
    {
        using var rig = LinkRig.ConnectedByHand(caps: 0);
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("A9 00 17 00 05 0A");
        rig.Receive("A9 3E 17 05 05 33");
        rig.Step(2);
        rig.Receive("A9 01 17 00 05 0A");
        rig.Step();
        Assert.Equal(Connected, rig.Client.clientState);

        rig.Receive("A9 3F 17 05 05 33");
        rig.TakeSent(MESSAGE_CODE.EventAck);
        int resends = 0;
        for (byte packet = 2; !IsAcknowledged(rig, id: 1) && packet < 0x60; packet++, resends++)
        {
            rig.Receive($"A9 {packet:X2} 17 01 05 0B");
            rig.Wait(0.08);
        }

        Assert.True(resends <= 2, $"the new home's 1 acknowledged after {resends} sends, {resends * 0.08:F1} s");
    }

    /// <summary>
    /// Home sends 0 and 1; the game; then the game announces home. During that travel, once the new home has opened, the home
    /// left behind sends a new event, its 5 (33), which the link hears from the kind of server awaited and does not keep. Once
    /// the new home is taken on, the home left behind resends it: ahead of where the new home has reached, and nothing that
    /// the link knows, so it is taken and acknowledged. The new home sends 1 to 3 and announces a game; it sends nothing
    /// more but its heartbeats. The travel waits for the gap before the left home's 5 to fill, and, the channel's kind of
    /// server going on heartbeating, the game is never taken on.
    /// </summary>
    [Fact]
    public void AnEventThatAServerLeftBehindSentDuringATravelDoesNotHoldTheNextTravelUp()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("A9 00 17 00 05 0A");
        rig.Receive("A9 60 17 05 05 33");
        rig.Step(2);
        rig.Receive("A9 01 17 00 05 0A");
        rig.Step();
        Assert.Equal(Connected, rig.Client.clientState);

        rig.Receive("A9 61 17 05 05 33");
        rig.Receive("A9 02 17 01 05 0B");
        rig.Receive("A9 03 17 02 05 0C");
        rig.Receive("A9 04 17 03 05 0D");
        rig.Step();
        Assert.Equal("0D", rig.Payloads()[^1]);
        rig.Client.BeginServerTravel();
        rig.Step();

        byte packet = 0;
        for (int i = 0; i < 200; i++)
        {
            if (i % 10 == 0)
            {
                rig.Receive("85 00");
            }
            else if (i % 10 == 5)
            {
                rig.Receive($"29 {packet++:X2} 17 00 05 20");
            }

            rig.Wait(0.05);
        }

        Assert.True(
            rig.Payloads()[^1] == "20" || rig.HasReconnected,
            $"{rig.Client.clientState}: {string.Join(' ', rig.Payloads())}");
    }

    /// <summary>
    /// A console that keeps its channel across travels: home sends 0 to 69 under packet ids 00 to 45; then the game, whose
    /// channel goes on from there, sends 70 and 71 before the frame has heard of it, and resends them once it has, 71 first.
    /// Nothing of a server left behind is about: both are taken at once and delivered in order.
    /// </summary>
    [Fact]
    public void AConsoleThatKeepsItsChannelHasNothingTakenForALeftServersOnATravel()
    {
        using var rig = LinkRig.ConnectedByHand(NodeCaps.FirehoseEvents | NodeCaps.PersistentConnection);
        for (int id = 0; id < 70; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {id:X2}");
        }

        rig.Step();
        rig.Receive("29 46 17 46 05 46");
        rig.Receive("29 47 17 47 05 47");
        rig.Step();
        rig.Receive("29 49 17 47 05 47");
        rig.Receive("29 48 17 46 05 46");
        rig.Step();

        Assert.Equal(["44", "45", "46", "47"], rig.Payloads()[^4..]);
    }

    /// <summary>
    /// Home sends 0 to 3 and announces the game, and the game opens. Before the travel has ended, the home, which goes on
    /// resending for good, sends its 1 to 3 again under packet ids of its own: the console now hands the controller's
    /// datagrams to the game's server, which would take an acknowledgement of the home's 1 to 3 for one of its own 1 to 3.
    /// None is acknowledged, and the game's opening is taken once the travel ends.
    /// </summary>
    [Fact]
    public void NothingOfTheOldServerIsAcknowledgedOnceTheNewServerHasSpoken()
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 3; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {id + 1:X2}");
        }

        rig.Step();
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.TakeSent();

        rig.Receive("29 00 17 00 05 09");
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"A9 {0x10 + id:X2} 17 {id:X2} 05 {id + 1:X2}");
        }

        Assert.Empty(rig.TakeSent(MESSAGE_CODE.EventAck));
        rig.Step(2);
        rig.Receive("29 01 17 00 05 09");
        rig.Step();
        Assert.Equal(["0A 00 42 00 05", "0A 01 42 00 05"], rig.TakeSent(MESSAGE_CODE.EventAck));
        Assert.Equal("09", rig.Payloads()[^1]);
    }

    /// <summary>
    /// Home sends 0 to 8 under packet ids 00 to 08; the game; back home, where the new home opens under 00 and sends its 1
    /// under 01. Before the travel ends, a late copy of the old home's 7 comes under packet id 09, as if it followed the new
    /// home's; after it, one of the old home's 8 under 0A. The new home then resends its opening and 1 and sends 2 to 9 of its
    /// own. The old home's 7 and 8 are never delivered, and the link stays connected: the new home's run of packet ids is
    /// that of its opening and the events that follow it in order, not of whatever comes under the next packet ids.
    /// </summary>
    [Fact]
    public void ALeftServersCopyDuringTheTravelDoesNotStartTheNewServersRun()
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {id + 1:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.User.Events.Clear();
        rig.Receive("A9 00 17 00 05 0A");
        rig.Receive("A9 01 17 01 05 0B");
        rig.Receive("A9 09 17 07 05 08");
        rig.Step(2);
        rig.Receive("A9 0A 17 08 05 09");
        rig.Receive("A9 02 17 00 05 0A");
        rig.Receive("A9 03 17 01 05 0B");
        for (int id = 2; id <= 9; id++)
        {
            rig.Receive($"A9 {id + 2:X2} 17 {id:X2} 05 {0x20 + id:X2}");
            rig.Wait(0.1);
        }

        rig.Wait(2);
        Assert.Equal(["0A", "0B", "22", "23", "24", "25", "26", "27", "28", "29"], rig.Payloads());
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }

    /// <summary>
    /// Home sends 0 to 8 under packet ids 00 to 08, its last; the game; back home, where the new home's opening is resent under
    /// 01. Late copies of the old home's 6, 7 and 8 then come under 09 to 0B: right after where the old home had reached, and
    /// as far after the new home's last as its own could come after many of its datagrams lost. The new home then sends 1 to
    /// 9 of its own. None of the old home's is delivered, and the link stays connected.
    /// </summary>
    [Fact]
    public void LateCopiesThatFollowTheLeftServersLastPacketIdAreNotTheNewServersOwn()
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {id + 1:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.User.Events.Clear();
        for (int id = 6; id <= 8; id++)
        {
            rig.Receive($"A9 {id + 3:X2} 17 {id:X2} 05 {id + 1:X2}");
            rig.Wait(0.05);
        }

        for (int id = 1; id <= 9; id++)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x20 + id:X2}");
            rig.Wait(0.05);
        }

        rig.Wait(2);
        Assert.Equal(["21", "22", "23", "24", "25", "26", "27", "28", "29"], rig.Payloads());
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }
}
