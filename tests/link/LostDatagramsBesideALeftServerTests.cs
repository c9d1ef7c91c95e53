using Kesp.Harness;
using static Kesp.Halvo.PlayerCommsClient.CURRENT_CLIENT_STATE;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Consoles that lose datagrams while a server left behind is about, played by hand: home is 0x80 ("A9"), a game 0 ("29");
/// payloads are player counts (code 05) that no console would send, to follow each event.
/// </summary>
public sealed class LostDatagramsBesideALeftServerTests
{
    /// <summary>
    /// Home opens with 0A and asks 1 to 70 (11 to 56); the game; back home, where the home opens with 0A again and asks the
    /// very same 1 to 70, as a home does each time the player comes back to it. It is firehose, and the datagram of its 1 is
    /// lost once; it resends what is unacknowledged every 0.1 s. All 70 are delivered within a couple of seconds, as they are
    /// for a game that asks what no server asked before.
    /// </summary>
    [Fact]
    public void AHomeThatAsksWhatItAskedBeforeIsNotHeldBackAfterOneLostDatagram()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 0A");
        for (int id = 1; id <= 70; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
            if (id % 10 == 0)
            {
                rig.Step();
            }
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.User.Events.Clear();
        rig.TakeSent(MESSAGE_CODE.EventAck);

        var home = new ByHandFirehose(rig, "A9", firstPacket: 2);
        int next = 1;
        for (; next <= 12; next++)
        {
            home.Send(next, $"{0x10 + next:X2}", isLost: next == 1);
        }

        int frames = 0;
        for (; rig.User.Events.Count < 70 && frames < 60 * 20; frames++)
        {
            rig.Step();
            home.TakeAcknowledgements();
            for (; next <= 70 && home.NumUnacknowledged < 32; next++)
            {
                home.Send(next, $"{0x10 + next:X2}");
            }

            if (frames % 6 == 5)
            {
                home.ResendUnacknowledged();
            }
        }

        Assert.Equal(Enumerable.Range(0x11, rig.User.Events.Count), rig.User.Events.Select(received => (int)received.Payload[0]));
        Assert.True(
            frames <= 2 * 60,
            $"{rig.User.Events.Count} of 70 delivered after {frames / 60.0:F1} s, {70 - home.NumUnacknowledged} acknowledged");
    }

    /// <summary>
    /// Home sends 0 to 8; the travel to the game begins. The game's 0 (F0) is lost three times, while its 1 to 40 go each time,
    /// and it resends what is unacknowledged every 0.25 s; home, left behind, resends its 1 to 8 every 0.3 s, under the packet
    /// ids that its channel has reached. Both use code 05, and the console hands every acknowledgement to the game, which
    /// takes one for its own event of that id and code. The game's 1 to 40 and the 41 that it sends once all are
    /// acknowledged are delivered: the old channel's acknowledgements of home's copies, once the game has spoken, would have
    /// the game never send its own again.
    /// </summary>
    [Fact]
    public void ANewServerWhoseOpeningIsLostLosesNoEventToTheAcknowledgementsOfALeftServersCopies()
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent(MESSAGE_CODE.EventAck);
        const int burst = 40;
        var game = new ByHandFirehose(rig, "29", firstPacket: 0) { IsLost = p => p % (burst + 1) == 0 && p < 3 * (burst + 1) };
        for (int id = 0; id <= burst; id++)
        {
            game.Send(id, id == 0 ? "F0" : $"{0x20 + id:X2}");
        }

        byte homePacket = 9;
        game.PlayUntilAllAcknowledged(
            frames: 60 * 10, lastId: burst + 1, last: "EE", meanwhile: frame =>
            {
                if (frame % 18 == 0)
                {
                    for (int id = 1; id <= 8; id++)
                    {
                        rig.Receive($"A9 {homePacket++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
                    }
                }
            });

        string[] expected = ["F0", .. Enumerable.Range(0x21, burst).Select(payload => $"{payload:X2}"), "EE"];
        Assert.Equal(expected, rig.Payloads());
    }

    /// <summary>
    /// Home opens; the game sends 1 to 3 and announces home. Before home opens, the game answers with 4 to 15 (24 to 2F) at
    /// once, and the datagrams of 4 to 11 are lost together; 12 to 15 come and are acknowledged. Home opens, and the game
    /// resends 4 to 11 0.1 s later: the game's 12 to 15, acknowledged, are delivered before the travel ends.
    /// </summary>
    [Fact]
    public void WhatTheOldServerSentBehindALostBurstIsDeliveredBeforeTheTravelEnds()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        var game = new ByHandFirehose(rig, "29", firstPacket: 2);
        for (int id = 1; id <= 3; id++)
        {
            game.Send(id, $"{0x20 + id:X2}");
        }

        rig.Step();
        game.TakeAcknowledgements();
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        for (int id = 4; id <= 15; id++)
        {
            game.Send(id, $"{0x20 + id:X2}", isLost: id <= 11);
        }

        game.TakeAcknowledgements();
        Assert.Equal(8, game.NumUnacknowledged);

        rig.Receive("A9 00 17 00 05 0A");
        rig.Step(2);
        rig.Receive("A9 01 17 00 05 0A");
        rig.Wait(0.1);
        game.ResendUnacknowledged();
        for (int i = 0; i < 40; i++)
        {
            if (i % 10 == 0)
            {
                rig.Receive("85 00");
            }

            rig.Wait(0.05);
        }

        Assert.True(
            rig.Payloads().Intersect(["2C", "2D", "2E", "2F"]).Count() == 4,
            $"{rig.Client.clientState}, reconnected: {rig.HasReconnected}; delivered: {string.Join(' ', rig.Payloads())}");
    }

    /// <summary>
    /// Home sends 0 to 2; the game; back home. The new home, firehose, sends 1 to 4 (0B to 0E), and the datagram of its 1 is
    /// lost: 2 to 4 wait, acknowledged. The home left behind then resends its 3 (33), which the link never heard, under the
    /// packet id that its channel has reached, 07; the new home resends its 1, under 06 on. The new home's 3 (0D), acknowledged, is
    /// delivered, or the link connects afresh: it is never replaced without a word.
    /// </summary>
    [Fact]
    public void AnAcknowledgedEventIsNotReplacedByALeftServersUnderAPacketIdInSequence()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.User.Events.Clear();
        rig.TakeSent(MESSAGE_CODE.EventAck);

        rig.Receive("A9 03 17 02 05 0C");
        rig.Receive("A9 04 17 03 05 0D");
        rig.Receive("A9 05 17 04 05 0E");
        Assert.Contains("0A 04 42 03 05", rig.TakeSent(MESSAGE_CODE.EventAck));
        rig.Receive("A9 07 17 03 05 33");
        rig.Wait(0.05);

        // The new home resends its 1 every 0.1 s until it hears it acknowledged.
        for (byte packet = 6; packet < 0x20; packet++)
        {
            rig.Receive($"A9 {packet:X2} 17 01 05 0B");
            if (rig.TakeSent(MESSAGE_CODE.EventAck).Any(ack => ack.EndsWith(" 01 05", StringComparison.Ordinal)))
            {
                break;
            }

            rig.Wait(0.1);
        }

        rig.Wait(1);

        Assert.True(
            rig.Payloads() is ["0B", "0C", "0D", "0E"] || rig.HasReconnected,
            $"delivered: {string.Join(' ', rig.Payloads())}; {string.Join('\n', rig.Log.Warnings)}");
    }
    /// <summary>
    /// Home sends 0 and 1; the game, which sends 1 (21); back home; then the link looks for the console again. The game left
    /// behind, whose channel had sent but three packets, resends a new 2 (22) that the link never heard, under packet id 03
    /// on, every 0.3 s until it hears it acknowledged, and its resend comes first on the new connection. The console runs
    /// home, whose fresh channel opens with 0 (20), resent every 0.3 s until acknowledged: 20 is delivered within a second, as
    /// it is when the game is silent, and without a new connection.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShortLivedServerLeftBehindThatSpeaksFirstOnANewConnectionDoesNotHoldTheConsolesServerBack(bool isGameResending)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.Receive("29 02 17 01 05 21");
        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        rig.Client.ClientForceReconnect("a test");
        rig.Step();
        rig.Receive("01 0000 0100 41 00 1000");
        rig.Receive("03 42 01");
        rig.Step(2);
        Assert.Equal(Connected, rig.Client.clientState);
        rig.User.Events.Clear();
        rig.TakeSent();

        byte stale = 3, own = 0;
        bool isGameAcknowledged = !isGameResending, isHomeAcknowledged = false;
        int ticks = 0, numConnections = 0;
        for (; ticks < 200 && !rig.Payloads().Contains("20"); ticks++)
        {
            if (ticks % 6 == 0 && !isGameAcknowledged)
            {
                rig.Receive($"29 {stale++:X2} 17 02 05 22");
                isGameAcknowledged = rig.TakeSent(MESSAGE_CODE.EventAck).Any(ack => ack.EndsWith(" 02 05", StringComparison.Ordinal));
            }

            // On a new connection the console's home opens its channel afresh.
            if (ticks % 6 == 2 && rig.Client.clientState is not (Connected or Suspended))
            {
                rig.Receive("01 0000 0100 41 00 1000");
                rig.Receive("03 42 01");
                (own, isHomeAcknowledged, numConnections) = (0, false, numConnections + 1);
            }

            if (ticks % 6 == 1 && !isHomeAcknowledged)
            {
                rig.Receive($"A9 {own++:X2} 17 00 05 20");
                isHomeAcknowledged = rig.TakeSent(MESSAGE_CODE.EventAck).Any(ack => ack.EndsWith(" 00 05", StringComparison.Ordinal));
            }

            rig.Wait(0.05);
        }

        Assert.True(
            ticks <= 20 && numConnections == 0,
            $"home's first delivered: {rig.Payloads().Contains("20")} after {ticks * 0.05:F2} s, {numConnections} new connections; "
            + $"{string.Join('\n', rig.Log.Warnings)}");
    }
    /// <summary>
    /// Home sends 0 to 2; the game; back home, where the new home, stop-and-wait, sends 1 and 2. The home left behind then
    /// resends a new 3 (33), which the link never heard, under packet id 30, its own, just before the new home sends its 3
    /// (0D) under 04. Nothing tells the two apart, and the link may deliver 33 and connect afresh; but the new home, which
    /// resends its 3 every 0.1 s under the packet ids that follow, hears it acknowledged, or the link connects afresh, within
    /// half a second: its sends are not dropped unanswered for seconds.
    /// </summary>
    [Fact]
    public void ALeftServersEventAtTheIdAwaitedDoesNotHaveTheNewServersPacketsDroppedForSeconds()
    {
        using var rig = LinkRig.ConnectedByHand(caps: 0);
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.Receive("A9 02 17 01 05 0B");
        rig.Receive("A9 03 17 02 05 0C");
        rig.Step();
        rig.TakeSent(MESSAGE_CODE.EventAck);

        rig.Receive("A9 30 17 03 05 33");
        rig.TakeSent(MESSAGE_CODE.EventAck);
        int sends = 0;
        bool isAcknowledged = false;
        for (byte packet = 4; packet < 0x60 && !isAcknowledged && !rig.HasReconnected; packet++, sends++)
        {
            rig.Receive($"A9 {packet:X2} 17 03 05 0D");
            isAcknowledged = rig.TakeSent(MESSAGE_CODE.EventAck).Any(ack => ack.EndsWith(" 03 05", StringComparison.Ordinal));
            rig.Wait(0.1);
        }

        Assert.True(
            sends <= 5,
            $"after {sends} sends of the new home's 3 ({sends * 0.1:F1} s): acknowledged {isAcknowledged}, "
            + $"reconnecting {rig.HasReconnected}; delivered {string.Join(' ', rig.Payloads())}");
    }
}
