using Kesp.Harness;
using static Kesp.Halvo.PlayerCommsClient.CURRENT_CLIENT_STATE;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Servers left behind that go on sending, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts
/// (code 05) that no console would send, to follow each event.
/// </summary>
public sealed class ServersLeftBehindThatGoOnSendingTests
{
    /// <summary>
    /// Home 1 sends 0 to 13 under packet ids FA to 07, its 13 (D0) announcing a game; the game; home 2 opens and sends 1 to 12
    /// just as home 1 did, under packet ids 03 to 0E, and then idles. Three seconds later home 1, left behind, resends its 6 to
    /// 13 under packet ids 08 to 0F, as its channel has reached: its run passes over the idle home's last packet id, 0E, and
    /// its 13 comes right after it. That is a left server's, whose datagram at 0E came long after home 2's own: home 1's 13
    /// is not delivered, and home 2's own 13 (1D), sent later, is.
    /// </summary>
    [Fact]
    public void ALeftServersRunThatPassesOverAnIdleServersLastPacketIdDoesNotDeliverItsStaleEvent()
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 13; id++)
        {
            rig.Receive($"A9 {(byte)(0xFA + id):X2} 17 {id:X2} 05 {(id == 13 ? 0xD0 : 0x10 + id):X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        for (int id = 1; id <= 12; id++)
        {
            rig.Receive($"A9 {id + 2:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.User.Events.Clear();
        for (int second = 0; second < 3; second++)
        {
            rig.Receive("85 00");
            rig.Wait(1);
        }

        byte packet = 0x08;
        for (int burst = 0; burst < 3; burst++)
        {
            for (int id = 6; id <= 13; id++)
            {
                rig.Receive($"A9 {packet++:X2} 17 {id:X2} 05 {(id == 13 ? 0xD0 : 0x10 + id):X2}");
            }

            rig.Wait(0.3);
        }

        Assert.Empty(rig.Payloads());
        rig.Receive("A9 0F 17 0D 05 1D");
        rig.Wait(1);
        Assert.Equal(["1D"], rig.Payloads());
    }

    /// <summary>
    /// A console that keeps its channel across travels: home sends 0 to 19; the game, on the same channel, sends 20 to 39, one
    /// every three frames, and resends what is unacknowledged every 0.1 s. Home, left behind, resends its last eight every 50
    /// ms meanwhile, with its own kind. Those are old events of the one channel, not a sign that home runs again: the game's
    /// twenty are delivered in order within 2 s, and the link takes on the game's kind once.
    /// </summary>
    [Fact]
    public void OnAPersistentChannelTheLeftHomesResendsOfOldEventsDoNotShutTheGameOut()
    {
        using var rig = LinkRig.ConnectedByHand(NodeCaps.FirehoseEvents | NodeCaps.PersistentConnection);
        int changes = 0;
        rig.Client.onServerKindChanged += () => changes++;
        for (int id = 0; id < 20; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {id:X2}");
        }

        rig.Step();
        rig.User.Events.Clear();
        var game = new ByHandFirehose(rig, "29", firstPacket: 20);
        byte homePacket = 150;
        int next = 20, frames = 0;
        for (; rig.User.Events.Count < 20 && frames < 60 * 5; frames++)
        {
            if (frames % 3 == 0)
            {
                if (next < 40)
                {
                    game.Send(next, $"{0x50 + next:X2}");
                    next++;
                }

                for (int id = 12; id < 20; id++)
                {
                    rig.Receive($"A9 {homePacket++:X2} 17 {id:X2} 05 {id:X2}");
                }
            }

            rig.Step();
            game.TakeAcknowledgements();
            if (frames % 6 == 5)
            {
                game.ResendUnacknowledged();
            }
        }

        Assert.Equal(Enumerable.Range(0x50 + 20, 20).Select(payload => $"{payload:X2}"), rig.Payloads());
        Assert.True(frames <= 2 * 60, $"the game's twenty delivered after {frames / 60.0:F1} s");
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// Home 1 sends 0 to 8 (10 to 18); the game; home 2 sends 1 to 5 (21 to 25); the game again; home 3 sends 1 to 5 just as
    /// home 2 did, as a home does each time the player comes back to it, then 6 to 10. Home 1, left behind, resends its 1 to 8
    /// every second throughout, under the packet ids that its channel has reached. Home 3's 2 is then both its own and what
    /// home 2 sent, and home 1 insists on its own 2 under its own run of packet ids: that is home 1's resend, not a sign that
    /// home 3's 2 was a left server's delivered in its place, and the link stays connected with home 3's 1 to 10 delivered.
    /// </summary>
    [Fact]
    public void AHomeLeftBehindThatInsistsUnderItsOwnRunDoesNotReconnectWhereTheNewHomeSentWhatAnEarlierOneDid()
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        byte home1Packet = 9;
        void Home1Resends()
        {
            for (int id = 1; id <= 8; id++)
            {
                rig.Receive($"A9 {home1Packet++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
            }
        }

        for (int home = 2; home <= 3; home++)
        {
            rig.TravelToFreshChannel("29", "09");
            Home1Resends();
            rig.Wait(1);
            rig.TravelToFreshChannel("A9", "0A");
            for (int id = 1; id <= 5; id++)
            {
                rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x20 + id:X2}");
            }

            rig.Step();
            Home1Resends();
            rig.Wait(1);
        }

        rig.User.Events.Clear();
        for (int id = 6; id <= 10; id++)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x20 + id:X2}");
            rig.Wait(0.5);
            Home1Resends();
            rig.Wait(0.5);
        }

        rig.Wait(2);
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Equal(Connected, rig.Client.clientState);
        Assert.Equal(["26", "27", "28", "29", "2A"], rig.Payloads());
    }

    /// <summary>
    /// Home A sends event 1 (02) as its last, a game sends event 1 (07), and the next home sends event 1 (07) as well, as
    /// servers asking the same question do. Home A left behind resends its event 1: what the new home took for 1 is its own,
    /// since the game's content can never reach a home channel, and the link stays connected through every resend.
    /// </summary>
    [Fact]
    public void AResendOfAHomeLeftBehindDoesNotReconnectWhereANewHomeAskedWhatTheGameAsked()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.Receive("29 02 17 01 05 07");
        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        rig.Receive("A9 03 17 01 05 07");
        rig.Step();
        Assert.Equal(["01", "02", "09", "07", "0A", "07"], rig.Payloads());

        for (int i = 0; i < 4; i++)
        {
            rig.Receive($"A9 {0x40 + i:X2} 17 01 05 02");
            rig.Wait(0.3);
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Equal(Connected, rig.Client.clientState);
    }

    /// <summary>
    /// Home sends events 0 to 2; the game is taken on; home, left behind, then sends event 3 (33), which the game's channel
    /// drops, and resends it. Back home, the new home has reached event 1 when the resend of 3 comes, ahead of the id awaited:
    /// the link knows it for the left home's, and the new home's own 3 (0D) is delivered, without a new connection.
    /// </summary>
    [Fact]
    public void WhatAServerLeftBehindSentAfterTheChannelLeftItIsNotDeliveredInPlaceOfTheNewServersOwn()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.Receive("A9 90 17 03 05 33");
        rig.Wait(0.3);
        rig.Receive("A9 91 17 03 05 33");
        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        rig.Receive("A9 02 17 01 05 0B");
        rig.Step();

        rig.Receive("A9 92 17 03 05 33");
        rig.Receive("A9 03 17 02 05 0C");
        rig.Step();
        rig.Receive("A9 04 17 03 05 0D");
        rig.Wait(0.3);
        rig.Receive("A9 05 17 03 05 0D");
        rig.Wait(1);

        Assert.Equal(["0A", "0B", "0C", "0D"], rig.Payloads()[^4..]);
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }

    /// <summary>
    /// Home sends events 0 to 3; the game; back home. The home left behind resends its last event (3) three times under packet
    /// ids far ahead of the new home's: the new home's next packets are still taken, acknowledged and delivered.
    /// </summary>
    [Fact]
    public void FurtherResendsOfAServerLeftBehindDoNotHaveTheNewServersPacketsTakenForStale()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Receive("A9 03 17 03 05 04");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.TakeSent(MESSAGE_CODE.EventAck);

        rig.Receive("A9 30 17 03 05 04");
        rig.Wait(0.6);
        rig.Receive("A9 31 17 03 05 04");
        rig.Receive("A9 32 17 03 05 04");
        rig.Receive("A9 02 17 01 05 0B");
        rig.Receive("A9 03 17 02 05 0C");
        rig.Step();

        Assert.Equal(["0A", "0B", "0C"], rig.Payloads()[^3..]);
        Assert.Contains("0A 02 42 01 05", rig.TakeSent(MESSAGE_CODE.EventAck));
    }

    /// <summary>
    /// Home sends events 0 to 3 (04 its last); home and game, back home. The home left behind resends its event 3 every 50 ms,
    /// under packet ids far ahead, while the new home sends 1, 2 and, 0.2 s later, 3 (0D): the resend that comes while 3 is
    /// awaited is not delivered in place of 0D, and the link stays connected.
    /// </summary>
    [Fact]
    public void AResendOfAServerLeftBehindAtTheIdAwaitedIsNotDeliveredInPlaceOfTheNewServersOwn()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Receive("A9 03 17 03 05 04");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.Receive("A9 02 17 01 05 0B");
        rig.Receive("A9 03 17 02 05 0C");
        rig.Step();

        byte stale = 0x60;
        for (int i = 0; i < 4; i++)
        {
            rig.Receive($"A9 {stale++:X2} 17 03 05 04");
            rig.Wait(0.05);
        }

        rig.Receive("A9 04 17 03 05 0D");
        for (int i = 0; i < 20; i++)
        {
            rig.Receive($"A9 {stale++:X2} 17 03 05 04");
            rig.Wait(0.05);
        }

        Assert.Equal(["0A", "0B", "0C", "0D"], rig.Payloads()[^4..]);
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }

    /// <summary>
    /// Home, then the game, then a new connection to the console, which now runs the game: its fresh channel opens with 20. The
    /// home left behind goes on resending its last event (2) every 50 ms, and one of those comes first on the new connection:
    /// the game's first is delivered all the same, as it is without the resends.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterANewConnectionResendsOfAServerLeftBehindDoNotShutTheConsolesServerOut(bool isLeftServerResending)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.Client.ClientForceReconnect("a test");
        rig.Step();
        rig.Receive("01 0000 0100 41 00 1000");
        rig.Receive("03 42 01");
        rig.Step(2);
        Assert.Equal(Connected, rig.Client.clientState);

        byte stale = 0x50, own = 0;
        for (int i = 0; i < 100; i++)
        {
            if (isLeftServerResending)
            {
                rig.Receive($"A9 {stale++:X2} 17 02 05 03");
            }

            if (i % 6 == 0)
            {
                rig.Receive($"29 {own++:X2} 17 00 05 20");
            }

            rig.Wait(0.05);
        }

        Assert.Equal("20", rig.Payloads()[^1]);
    }

    /// <summary>
    /// Home always sends 0B for its event 1, and four games, between its legs, send 21 to 24. Home is left a fifth time for the
    /// fourth game, and then, back home, the home left last resends its 1 (0B) while the new home has taken 0C for it: what the
    /// server left last sent is still known, however many others were left since, and the link stays connected.
    /// </summary>
    [Fact]
    public void TheLatestServersLeftBehindAreKnownAfterManyTravels()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 0A");
        rig.Receive("A9 01 17 01 05 0B");
        rig.Step();
        for (int game = 1; game <= 4; game++)
        {
            rig.TravelToFreshChannel("29", "09");
            rig.Receive($"29 02 17 01 05 {0x20 + game:X2}");
            rig.Step();
            rig.TravelToFreshChannel("A9", "0A");
            rig.Receive(game < 4 ? "A9 02 17 01 05 0B" : "A9 02 17 01 05 0C");
            rig.Step();
        }

        Assert.Equal("0C", rig.Payloads()[^1]);
        Assert.False(rig.HasReconnected);
        for (int i = 0; i < 4; i++)
        {
            rig.Receive($"A9 {0x40 + i:X2} 17 01 05 0B");
            rig.Wait(0.3);
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Equal(Connected, rig.Client.clientState);
    }

    /// <summary>
    /// Home's last events before it was left are 3 to 42, which the home left behind resends, twice, and they are taken in
    /// doubt ahead of where the new home has reached (1). The new home, having sent 2 to 4, is idle for a second and then sends
    /// 5: at most one of the left server's is delivered meanwhile, and the rest wait.
    /// </summary>
    [Fact]
    public void ARunOfEventsInDoubtIsNotDeliveredAllAtOnceWhileTheNewServerIsIdle()
    {
        using var rig = StaleEventsInDoubt(10, 0x30);
        rig.Receive("A9 03 17 02 05 0C");
        rig.Receive("A9 04 17 03 05 0D");
        rig.Receive("A9 05 17 04 05 0E");
        rig.Wait(1);
        rig.Receive("A9 06 17 05 05 0F");
        rig.Wait(1);

        // Where nothing tells them apart, one may be delivered in place of the new server's, and the link then connects afresh.
        int numStale = rig.Payloads().SkipWhile(payload => payload != "0E").Count(payload => payload.Length > 2);
        Assert.True(numStale <= 1, $"{numStale} of the left server's events delivered as the new home's: {string.Join(' ', rig.Payloads())}");
    }

    /// <summary>
    /// Home sends 0 to 2, then 3 to 42 of the given size, one a frame; the game; back home, where the new home has reached 1.
    /// The home left behind resends 3 to 42 twice, 0.6 s apart, from the given packet id on: the second time they are taken
    /// in doubt.
    /// </summary>
    private static LinkRig StaleEventsInDoubt(int size, byte stale)
    {
        var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        byte packet = 3;
        for (byte id = 3; id <= 42; id++)
        {
            rig.Receive(Event(0xA9, packet++, id, size));
            rig.Step();
        }

        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.Receive("A9 02 17 01 05 0B");
        rig.Step();
        for (int round = 0; round < 2; round++)
        {
            for (byte id = 3; id <= 42; id++)
            {
                rig.Receive(Event(0xA9, stale++, id, size));
            }

            rig.Wait(0.6);
        }

        return rig;

        // [kind][packet id][host][event id][code 05][the payload: size bytes of the event id]
        static byte[] Event(byte kind, byte packetId, byte id, int size) =>
            [kind, packetId, 0x17, id, 0x05, .. Enumerable.Repeat(id, size)];
    }

    /// <summary>
    /// Home sends 0 to 4; the game; back home, where the new home reaches 2 and then has nothing to say for 3 s. Meanwhile the
    /// home left behind goes on resending its 3 and 4 every 0.3 s, at the id awaited and ahead of it, under packet ids of its
    /// own: a server's own event, once acknowledged, is never sent again, and they are never delivered. The new home's own 3
    /// and 4 then take their places.
    /// </summary>
    [Fact]
    public void WhatAServerLeftBehindGoesOnResendingWaitsForTheNewServersOwn()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Receive("A9 03 17 03 05 04");
        rig.Receive("A9 04 17 04 05 05");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.Receive("A9 02 17 01 05 0B");
        rig.Receive("A9 03 17 02 05 0C");
        rig.Step();
        byte stale = 0x80;
        for (int i = 0; i < 10; i++)
        {
            rig.Receive($"A9 {stale++:X2} 17 03 05 04");
            rig.Receive($"A9 {stale++:X2} 17 04 05 05");
            rig.Wait(0.3);
        }

        rig.Receive("A9 04 17 03 05 0D");
        rig.Receive("A9 05 17 04 05 0E");
        rig.Step();

        Assert.Equal(["0A", "0B", "0C", "0D", "0E"], rig.Payloads()[^5..]);
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }

    /// <summary>
    /// Home sends 0 to 3 (04 its last); the game; back home. The new home's 2 is lost, and a 3 comes ahead of it, twice, 0.6 s
    /// apart, and is acknowledged: the new home's own, under the packet ids that follow its last, carrying what the left home
    /// sent for 3 (04) or not (0E); or the left home's 04 under packet ids of its own (30 on), taken in doubt the second time.
    /// The new home then falls silent for good, and the game speaks unannounced and is taken on. An event acknowledged behind
    /// a gap that can no longer fill has the link connect afresh; the doubtful one behind the gap is taken for the left home's,
    /// which its server had delivered before, and is dropped with the reset.
    /// </summary>
    [Theory]
    [InlineData("0E", 0x04, true)]
    [InlineData("04", 0x04, true)]
    [InlineData("04", 0x30, false)]
    public void AnEventAcknowledgedBehindAGapThatCanNoLongerFillHasTheLinkConnectAfreshUnlessItIsInDoubt(
        string payload, int firstPacket, bool isReconnecting)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Receive("A9 03 17 03 05 04");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.Receive("A9 02 17 01 05 0B");
        rig.Step();
        rig.TakeSent(MESSAGE_CODE.EventAck);

        rig.Receive($"A9 {firstPacket:X2} 17 03 05 {payload}");
        rig.Wait(0.6);
        rig.Receive($"A9 {firstPacket + 1:X2} 17 03 05 {payload}");
        rig.Step();
        Assert.Contains($"0A {firstPacket + 1:X2} 42 03 05", rig.TakeSent(MESSAGE_CODE.EventAck));

        byte packet = 0;
        for (int i = 0; i < 40; i++)
        {
            rig.Receive($"29 {packet++:X2} 17 00 05 20");
            rig.Wait(0.25);
        }

        Assert.Equal(isReconnecting, rig.HasReconnected);
        Assert.Equal(isReconnecting ? "0B" : "20", rig.Payloads()[^1]);
    }

    /// <summary>
    /// Home sends 0 to 3 (04 its last); the game; back home, where the new home sends an event every 0.2 s and resends what it
    /// has not heard acknowledged every 0.08 s, knowing its events by their ids alone, as the test console does. Meanwhile the
    /// home left behind resends its 3 a thousand times, every second or every 50 ms, under packet ids of its own: every one of
    /// the new home's events is acknowledged promptly, and none of the left home's is delivered in its place.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(3)]
    public void AFirehoseHomeGetsEveryEventThroughPromptlyWhileTheHomeLeftBehindResendsForever(int resendFrames)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Receive("A9 03 17 03 05 04");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.User.Events.Clear();
        rig.TakeSent(MESSAGE_CODE.EventAck);

        byte stale = 0x60, packet = 2;
        int nextId = 1, numStaleSent = 0;
        var lastSent = new SortedDictionary<int, int>();
        var firstSent = new Dictionary<int, int>();
        var framesToAck = new List<int>();
        for (int frame = 0; numStaleSent < 1000; frame++)
        {
            if (frame % resendFrames == 0)
            {
                rig.Receive($"A9 {stale++:X2} 17 03 05 04");
                numStaleSent++;
            }

            if (frame % 12 == 0 && nextId < 200)
            {
                lastSent[nextId++] = -100;
            }

            foreach (int id in lastSent.Keys.Where(id => frame - lastSent[id] >= 5).ToList())
            {
                rig.Receive($"A9 {packet++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
                (lastSent[id], _) = (frame, firstSent.TryAdd(id, frame));
            }

            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                int id = Convert.ToInt32(ack.Split(' ')[3], 16);
                if (lastSent.Remove(id))
                {
                    framesToAck.Add(frame - firstSent[id]);
                }
            }
        }

        Assert.Equal(Enumerable.Range(0x11, 199), rig.User.Events.Select(received => (int)received.Payload[0]));
        Assert.True(
            framesToAck.Max() <= 15,
            $"{framesToAck.Count(frames => frames > 15)} of {framesToAck.Count} acknowledged after more than 0.25 s, the latest after {framesToAck.Max()} frames");
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }

    /// <summary>
    /// Home sends 0 to 2 and, once the game has been taken on, 3 (33), which the channel never takes. The game sends 3 (07), as
    /// the new home will, both asking the same question. Back home, the home left behind resends its 3 ahead of where the new
    /// home has reached. The new home's own 3 carries what the game sent for 3, which no home channel hears: it is taken and
    /// delivered, or the link connects afresh, and never refused for good.
    /// </summary>
    [Fact]
    public void TheNewServersOwnIsNotRefusedForeverWhereAServerLeftBehindOfTheOtherKindSentTheSame()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.Receive("A9 90 17 03 05 33");
        rig.Receive("29 02 17 01 05 0E");
        rig.Receive("29 03 17 02 05 0F");
        rig.Receive("29 04 17 03 05 07");
        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        rig.Receive("A9 02 17 01 05 0B");
        rig.Step();
        rig.Receive("A9 91 17 03 05 33");
        rig.Receive("A9 03 17 02 05 0C");
        rig.Step();
        rig.TakeSent(MESSAGE_CODE.EventAck);

        byte packet = 4;
        for (int i = 0; i < 60; i++)
        {
            rig.Receive($"A9 {packet++:X2} 17 03 05 07");
            rig.Wait(0.08);
        }

        Assert.True(
            rig.TakeSent(MESSAGE_CODE.EventAck).Any(ack => ack.EndsWith(" 03 05", StringComparison.Ordinal)) || rig.HasReconnected,
            $"{rig.Client.clientState}: {string.Join(' ', rig.Payloads())}");
    }

    /// <summary>
    /// A game sends 0 to 5; home; the same game relaunched, which sends the very same events. The game left behind resends its
    /// 5 twice, 0.6 s apart, under packet ids far ahead, and it is taken in doubt. The relaunched game then sends 1 to 5, 0.1 s
    /// apart, under its own packet ids: its 5 comes in its turn as a copy of the one in doubt, and is delivered as soon as the
    /// others.
    /// </summary>
    [Fact]
    public void AnEventInDoubtThatTheServerItselfSendsInItsTurnIsNotHeldBack()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("29 00 17 00 05 09");
        for (int id = 1; id <= 5; id++)
        {
            rig.Receive($"29 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        rig.TravelToFreshChannel("29", "09");
        rig.User.Events.Clear();
        rig.Receive("29 90 17 05 05 15");
        rig.Wait(0.6);
        rig.Receive("29 91 17 05 05 15");

        var framesToDeliver = new List<int>();
        for (int id = 1; id <= 5; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x10 + id:X2}");
            int frames = 1;
            for (rig.Step(); rig.User.Events.Count < id && frames < 60; frames++)
            {
                rig.Step();
            }

            framesToDeliver.Add(frames);
        }

        Assert.Equal([1, 1, 1, 1, 1], framesToDeliver);
    }

    /// <summary>
    /// Home sends 0 to 3 (04 its last); the game; back home, where the new home sends 1 to 3 (0D for 3), and the home left
    /// behind resends its 3. The link then connects afresh, its channel reset on the way as the application's is when it
    /// detaches, and the console, still at home, opens a fresh channel that sends the same again: on each connection the left
    /// home's resends are refused, and the link stays connected.
    /// </summary>
    [Fact]
    public void AfterANewConnectionAServerLeftBehindStillGivesWayToTheConsolesServer()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Receive("A9 03 17 03 05 04");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        byte stale = 0x80;
        for (int connection = 0; connection < 2; connection++)
        {
            if (connection > 0)
            {
                rig.User.Channel!.Reset();
                rig.Client.ClientForceReconnect("a test");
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
            for (int i = 0; i < 4; i++)
            {
                rig.Receive($"A9 {stale++:X2} 17 03 05 04");
                rig.Wait(0.3);
            }

            Assert.False(rig.HasReconnected, $"connection {connection}: {string.Join('\n', rig.Log.Warnings)}");
        }
    }

    /// <summary>
    /// Home sends 0 to 2 and, once the game has been taken on, 3 (33), which the channel never takes. Back home, between the
    /// reset for the new home and the resend of its opening, the home left behind resends its 3 under packet id 80: the new
    /// home's opening and its resends, under its own packet ids, are still taken and acknowledged.
    /// </summary>
    [Fact]
    public void AResendOfAServerLeftBehindJustAfterTheResetDoesNotHaveTheNewServersPacketsTakenForStale()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.Receive("A9 7F 17 03 05 33");
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("A9 00 17 00 05 0A");
        rig.Step(2);
        rig.Receive("A9 80 17 03 05 33");
        for (byte packet = 1; packet < 20; packet++)
        {
            rig.Receive($"A9 {packet:X2} 17 00 05 0A");
            rig.Wait(0.08);
        }

        Assert.Equal(Connected, rig.Client.clientState);
        Assert.Equal("0A", rig.Payloads()[^1]);
    }

    /// <summary>
    /// Home sends 0 to 8 under packet ids 00 to 08, its last; the game; back home, where the new home sends 1, as the old one
    /// did, and 2, its own, under 02 and 03. From then on the home left behind sends its 1 to 8 again, every so often, under the
    /// packet ids that follow its own, for good: the first time right after the new home's, whose packet ids they follow by a
    /// few. The new home says nothing more for a while, then sends 3 to 8 of its own, one at a time, each resent every 0.1 s
    /// under its next packet id until acknowledged. None of the left home's is delivered, every one of the new home's is,
    /// promptly, and the link stays connected.
    /// </summary>
    [Theory]
    [InlineData(0.3, 0)]
    [InlineData(0.3, 3)]
    [InlineData(1.0, 3)]
    [InlineData(0.05, 3)]
    public void AShortLivedHomeLeftBehindThatSendsItsLastEventsAgainForeverIsNeverDeliveredInTheNewHomesPlace(
        double every, double idle)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {id + 1:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.Receive("A9 02 17 01 05 02");
        rig.Receive("A9 03 17 02 05 0B");
        rig.Step();
        rig.TakeSent(MESSAGE_CODE.EventAck);

        byte stale = 9, packet = 4;
        double sinceReplay = every;
        int frame = 0, maxFramesToAck = 0;
        for (int id = 3; id <= 8; id++)
        {
            int firstFrame = -1;
            var sends = new List<string>();
            for (bool isAcknowledged = false; !isAcknowledged && frame < 60 * 30; frame++)
            {
                if ((sinceReplay += 1 / 60.0) >= every)
                {
                    for (int old = 1; old <= 8; old++)
                    {
                        rig.Receive($"A9 {stale++:X2} 17 {old:X2} 05 {old + 1:X2}");
                    }

                    sinceReplay = 0;
                }

                if (frame >= idle * 60 && (firstFrame < 0 || (frame - firstFrame) % 6 == 0))
                {
                    firstFrame = firstFrame < 0 ? frame : firstFrame;
                    sends.Add($"0A {packet:X2} 42 {id:X2} 05");
                    rig.Receive($"A9 {packet++:X2} 17 {id:X2} 05 {0x09 + id:X2}");
                }

                rig.Step();
                isAcknowledged = rig.TakeSent(MESSAGE_CODE.EventAck).Intersect(sends).Any();
                maxFramesToAck = Math.Max(maxFramesToAck, firstFrame < 0 ? 0 : frame - firstFrame);
            }
        }

        rig.Wait(1);
        Assert.Equal(["0A", "02", "0B", "0C", "0D", "0E", "0F", "10", "11"], rig.Payloads()[^9..]);
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(maxFramesToAck <= 30, $"an event of the new home acknowledged only after {maxFramesToAck} frames");
    }

    /// <summary>
    /// Home 1, left behind two travels ago, resends its 6 to 13 in bursts while home 2, which has sent 1 to 5, idles for 30 s;
    /// then home 2 sends its own 6.
    /// </summary>
    /// <remarks>
    /// Home 1 sends 0 to 13; the game; home 2 opens and sends 1 to 5, with content of its own or the very content that home 1
    /// sent for them, then only heartbeats. Home 1's bursts come under packet ids that run on from its own, a given number of
    /// them a given time apart. Nothing of home 2's was lost: the link does not connect afresh (which signs the player in
    /// again), home 1's stale events are not delivered, and home 2's 6, under the packet id after its 5's, is. Two bursts that
    /// stop once the second is taken are what a relaunched game sends, whose events carry the left game's very bytes, until
    /// they are acknowledged, where another server's acknowledgement released its missing one: nothing in the datagrams tells
    /// the two apart, and the link may connect afresh there.
    /// </remarks>
    [Theory]
    [InlineData(2, 0.6, false, true)]
    [InlineData(4, 0.3, false, false)]
    [InlineData(int.MaxValue, 3.0, false, false)]
    [InlineData(int.MaxValue, 6.0, false, false)]
    [InlineData(int.MaxValue, 6.0, true, false)]
    [InlineData(int.MaxValue, 12.0, false, false)]
    [InlineData(int.MaxValue, 20.0, false, false)]
    public void ALeftHomesResendsThatStopOrComeSlowlyBehindAnIdleHomeNeitherReconnectNorDeliver(
        int bursts, double everySeconds, bool isHome2LikeHome1, bool mayReconnect)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1);
        int home2sBase = IdleHomeBesideALeftHome.Home2sBase(isHome2LikeHome1);
        byte stale = 14;
        int everyFrames = (int)(everySeconds * 60), sent = 0;
        for (int frame = 0; frame < 30 * 60 && !rig.HasReconnected; frame++)
        {
            if (sent < bursts && frame % everyFrames == 0)
            {
                sent++;
                IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref stale);
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);

            rig.Step();
        }

        Assert.True(mayReconnect || !rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Empty(rig.Payloads());
        if (!rig.HasReconnected)
        {
            rig.Receive($"A9 07 17 06 05 {home2sBase + 6:X2}");
            rig.Wait(1);
            Assert.Equal([$"{home2sBase + 6:X2}"], rig.Payloads());
        }
    }

    /// <summary>
    /// Game 1, left behind, replays its last events from the given one to 15 under the packet ids after its last, which come
    /// just after game 2's own, while game 2, which runs the same script and has sent 0 to the given one, has yet to send
    /// its next.
    /// </summary>
    /// <remarks>
    /// Home sends 0; game 1 opens and sends 1 to 15 (the low byte of 0x20 + id), each under the packet id after its id; home 2
    /// opens and sends 1 to 3; game 2 opens and sends 1 on as game 1 did, then its own next (EE) a second after game 1's
    /// replay, under the packet id after its last. A replay that starts with what game 2 has sent too, a few packet ids or one
    /// after game 2's, must not take game 2's run on, so that game 1's later ones are not taken for its server's own: only EE
    /// is delivered, and the link does not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(8, 12)]
    [InlineData(8, 14)]
    public void ALeftGamesReplayJustAfterTheNewGamesPacketIdsDoesNotTakeItsRunOn(int firstReplayed, int game2sLast)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 10");
        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        for (int id = 1; id <= 15; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x30 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        for (int id = 1; id <= game2sLast; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        rig.User.Events.Clear();
        byte replayed = 17;
        for (int id = firstReplayed; id <= 15; id++)
        {
            rig.Receive($"29 {replayed++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Wait(1);
        rig.Receive($"29 {game2sLast + 2:X2} 17 {game2sLast + 1:X2} 05 EE");
        rig.Wait(6);

        Assert.Equal(["EE"], rig.Payloads());
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }
}
