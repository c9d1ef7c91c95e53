using Kesp.Harness;
using static Kesp.Halvo.PlayerCommsClient.CURRENT_CLIENT_STATE;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Servers whose packet ids do not start where the last server's did, or cross those of a server left behind, played by hand:
/// home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05) that no console would send, to follow each
/// event. The console heartbeats every 0.5 s.
/// </summary>
public sealed class RunsOfPacketIdsTests
{
    /// <summary>Frames until the channel has delivered the given number of events since the last clear, the server resending.</summary>
    private static int FramesUntilDelivered(LinkRig rig, ByHandFirehose server, int count, int most = 60 * 20)
    {
        int frames = 0;
        for (; rig.User.Events.Count < count && frames < most; frames++)
        {
            if (frames % 30 == 0)
            {
                rig.Receive("85 00");
            }

            if (frames % 6 == 5)
            {
                server.ResendUnacknowledged();
            }

            rig.Step();
            server.TakeAcknowledgements();
        }

        return frames;
    }

    /// <summary>
    /// Home opens with 0A and asks 1 and 2 (0B, 0C); the game, whose packet ids start at the given one, opens and asks 1, and
    /// where the frame is held during the travel, the link hears its opening that many times before the frame goes on; back
    /// home, where the home opens its fresh channel from packet id 0 and asks the very same 1 and 2, as a home does each time
    /// the player comes back to it. Its three events are delivered within half a second, as they are where the game's packet
    /// ids start at 0 and the frame goes on: where the server before it sent its opening says nothing of where the new one's
    /// packet ids run.
    /// </summary>
    [Theory]
    [InlineData(0x00, 1)]
    [InlineData(0x46, 1)]
    [InlineData(0xC0, 1)]
    [InlineData(0x00, 20)]
    public void ANewServersEventsAreNotHeldBackWhereverTheServerBeforeItOpened(int gamesFirstPacket, int numOpeningsHeard)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 0A");
        rig.Receive("A9 01 17 01 05 0B");
        rig.Receive("A9 02 17 02 05 0C");
        rig.Step();
        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.TakeSent();
        var game = new ByHandFirehose(rig, "29", (byte)gamesFirstPacket);
        for (int send = 0; send < numOpeningsHeard; send++)
        {
            game.Send(0, "09");
        }

        game.Send(1, "21");
        Assert.True(FramesUntilDelivered(rig, game, 5) < 60, string.Join(' ', rig.Payloads()));

        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent();
        var home = new ByHandFirehose(rig, "A9", 0);
        home.Send(0, "0A");
        home.Send(1, "0B");
        home.Send(2, "0C");
        int frames = FramesUntilDelivered(rig, home, 3);

        Assert.Equal(["0A", "0B", "0C"], rig.Payloads());
        Assert.True(frames <= 30, $"the new home's three events delivered after {frames / 60.0:F1} s");
    }

    /// <summary>
    /// Home sends 0 to 2; the console travels to a firehose game, whose packet ids start at the given one. The game's opening
    /// (09) and its 1 to 3 (21 to 23) go out at once, and the link hears 1 to 3 before it takes the game for the server it
    /// awaits: the datagram of the opening is lost, or the game speaks before the frame has read the announcement of the
    /// travel. The game resends all four 0.1 s later: they are delivered within half a second, as they are where the game
    /// speaks later and nothing is lost. What the awaited server sends before the link knows it for that server is its own.
    /// </summary>
    [Theory]
    [InlineData(0x00, true)]
    [InlineData(0x46, true)]
    [InlineData(0x00, false)]
    public void WhatANewServerSendsBeforeTheLinkAwaitsItIsNotHeldBack(int firstPacket, bool isOpeningLost)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 01");
        rig.Receive("A9 01 17 01 05 02");
        rig.Receive("A9 02 17 02 05 03");
        rig.Step();
        rig.Wait(1.6);
        int announcement = rig.Client.numEventDatagramsReceived;
        if (isOpeningLost)
        {
            rig.Client.BeginServerTravel();
            rig.Step();
        }

        rig.User.Events.Clear();
        rig.TakeSent();
        var game = new ByHandFirehose(rig, "29", (byte)firstPacket) { IsLost = packet => isOpeningLost && packet == firstPacket };
        game.Send(0, "09");
        for (int id = 1; id <= 3; id++)
        {
            game.Send(id, $"{0x20 + id:X2}");
        }

        if (!isOpeningLost)
        {
            rig.Client.BeginServerTravel(announcement);
        }

        int frames = FramesUntilDelivered(rig, game, 4);

        Assert.Equal(["09", "21", "22", "23"], rig.Payloads());
        Assert.True(frames <= 30, $"the game's four events delivered after {frames / 60.0:F1} s");
    }

    /// <summary>
    /// Home opens with 0A and asks 1 to 8 (0B to 12) under packet ids 01 to 08; the game; back home, where the new home, firehose,
    /// asks the very same 1 to 8 and then 9 to 20 of its own, one every 0.2 s, resending what is unacknowledged every 0.1 s.
    /// From the start the home left behind sends its 1 to 8 again, every so often, for good, under packet ids of its own from
    /// the given one on, 8 more each time: sooner or later they run past the new home's. None of the left home's is
    /// delivered, every one of the new home's is, each within a second of its first send, and the link stays connected.
    /// </summary>
    [Theory]
    [InlineData(0.3, 0xF0)]
    [InlineData(0.5, 0xF8)]
    [InlineData(0.3, 0xE8)]
    public void AHomeLeftBehindWhosePacketIdsRunPastTheNewHomesDoesNotHoldItsEventsBack(double every, int firstStale)
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 0A");
        for (int id = 1; id <= 8; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x0A + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.User.Events.Clear();
        rig.TakeSent();

        var home = new ByHandFirehose(rig, "A9", 2);
        byte stale = (byte)firstStale;
        double sinceReplay = every;
        int next = 1, worst = 0;
        var firstSent = new Dictionary<int, int>();
        for (int frame = 0; frame < 60 * 15 && rig.User.Events.Count < 20; frame++)
        {
            if ((sinceReplay += 1 / 60.0) >= every)
            {
                for (int old = 1; old <= 8; old++)
                {
                    rig.Receive($"A9 {stale++:X2} 17 {old:X2} 05 {0x0A + old:X2}");
                }

                sinceReplay = 0;
            }

            if (frame % 30 == 0)
            {
                rig.Receive("85 00");
            }

            if (frame % 12 == 0 && next <= 20)
            {
                firstSent[next] = frame;
                home.Send(next, $"{0x0A + next++:X2}");
            }
            else if (frame % 6 == 3)
            {
                home.ResendUnacknowledged();
            }

            int before = rig.User.Events.Count;
            rig.Step();
            home.TakeAcknowledgements();
            for (int delivered = before + 1; delivered <= rig.User.Events.Count; delivered++)
            {
                worst = Math.Max(worst, frame - firstSent.GetValueOrDefault(delivered, frame));
            }
        }

        Assert.Equal(Enumerable.Range(0x0B, rig.User.Events.Count), rig.User.Events.Select(received => (int)received.Payload[0]));
        Assert.True(
            rig.User.Events.Count == 20 && worst <= 60,
            $"{rig.User.Events.Count} of 20 delivered, {20 - home.NumUnacknowledged} acknowledged; the slowest after {worst / 60.0:F1} s");
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }

    /// <summary>
    /// A console that keeps its channel across travels: home sends events 0 to the given count less one, under as many packet
    /// ids; then the game, on the same channel, sends the next three at once, as a game does when it starts, and resends
    /// them every 0.1 s until acknowledged. They are delivered within half a second, however many packet ids the home used
    /// before: the channel's event ids and packet ids run on from the home's.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(80)]
    public void ThePersistentChannelsFirstEventsOfANewKindOfServerAreNotHeldBack(int numHomeEvents)
    {
        using var rig = LinkRig.ConnectedByHand(NodeCaps.FirehoseEvents | NodeCaps.PersistentConnection);
        for (int id = 0; id < numHomeEvents; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {id:X2}");
            if (id % 10 == 9)
            {
                rig.Step();
            }
        }

        rig.Step();
        Assert.Equal(numHomeEvents, rig.User.Events.Count);
        rig.User.Events.Clear();
        rig.TakeSent();

        var game = new ByHandFirehose(rig, "29", (byte)numHomeEvents);
        for (int id = numHomeEvents; id < numHomeEvents + 3; id++)
        {
            game.Send(id, $"{0x70 + id - numHomeEvents:X2}");
        }

        int frames = FramesUntilDelivered(rig, game, 3);

        Assert.Equal(["70", "71", "72"], rig.Payloads());
        Assert.True(frames <= 30, $"the game's first three events delivered after {frames / 60.0:F1} s");
    }

    /// <summary>
    /// Home opens and asks 1 to 40; the game; back home, where the home asks the very same 1 to 40 once more, as a home does
    /// each time the player comes back to it, its server left behind being silent. The new home is firehose: it sends three
    /// new events a frame while fewer than 32 wait for acknowledgement, and resends those every 0.1 s. The network loses one
    /// datagram in ten, seeded, and where it is to reorder, swaps two datagrams of each frame's sends. Every event is
    /// delivered in order, each within 2 s of its first send: a datagram lost or reordered does not hold what comes after it.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(10, false)]
    [InlineData(6, true)]
    [InlineData(10, true)]
    public void ARelaunchedHomeOnALossyNetworkIsNotHeldBackForSeconds(int seed, bool isReordering)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 40; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x40 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "40");
        rig.User.Events.Clear();
        rig.TakeSent();

        var random = new Random(seed);
        var unacknowledged = new SortedDictionary<int, int>();
        int[] firstSent = new int[41];
        byte packet = 2;
        int next = 1, worst = 0;
        for (int frame = 0; frame < 60 * 60 && rig.User.Events.Count < 40; frame++)
        {
            if (frame % 30 == 0)
            {
                rig.Receive("85 00");
            }

            var sends = new List<int>();
            for (; next <= 40 && unacknowledged.Count < 32 && sends.Count < 3; next++)
            {
                (unacknowledged[next], firstSent[next]) = (frame, frame);
                sends.Add(next);
            }

            if (frame % 6 == 5)
            {
                sends.AddRange(unacknowledged.Keys.Where(id => unacknowledged[id] != frame));
            }

            if (isReordering && sends.Count > 1)
            {
                int swapped = random.Next(sends.Count - 1);
                (sends[swapped], sends[swapped + 1]) = (sends[swapped + 1], sends[swapped]);
            }

            foreach (int id in sends)
            {
                if (random.NextDouble() >= 0.1)
                {
                    rig.Receive($"A9 {packet:X2} 17 {id:X2} 05 {0x40 + id:X2}");
                }

                packet++;
            }

            int before = rig.User.Events.Count;
            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            for (int delivered = before + 1; delivered <= Math.Min(rig.User.Events.Count, 40); delivered++)
            {
                worst = Math.Max(worst, frame - firstSent[delivered]);
            }
        }

        Assert.Equal(Enumerable.Range(0x41, rig.User.Events.Count), rig.User.Events.Select(received => (int)received.Payload[0]));
        Assert.True(
            rig.User.Events.Count == 40 && worst <= 120,
            $"{rig.User.Events.Count} of 40 delivered; the slowest {worst / 60.0:F1} s after its first send");
    }
}
