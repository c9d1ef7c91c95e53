using Kesp.Harness;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Servers that run the script of one left behind, and so send much of what it sent under the same event and packet ids, played
/// by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05) that no console would send, to follow
/// each event.
/// </summary>
public sealed class ServersOfALeftOnesScriptTests
{
    /// <summary>
    /// Home 1 sends 0 to 13, each under the packet id after its id, its 13 (D0) announcing a game; the game; home 2 opens as
    /// home 1 did and sends 1 to the given one just as home 1 did, under the same packet ids, and then idles, with heartbeats.
    /// The given time later home 1, left behind, replays its 6 to 13 under the packet ids after its last (0E), and again every
    /// 6 s, for 30 s. Then home 2 sends its own 13 (1D) under the packet id after its last.
    /// </summary>
    /// <remarks>
    /// Home 1's replay comes on the run of packet ids that it left, one or two past where home 2 has reached, and the first of
    /// it copies what home 2 took: it is not home 2's, which has sent nothing since, and none of it is delivered in home 2's
    /// place; home 2's own 13 is. On the real build, the console's legs journey (every left server replaying every 6 s)
    /// had home 2's announcement delivered at home 3 so, and the controller travelled to the game while the player was home.
    /// </remarks>
    [Theory]
    [InlineData(12, 1.1)]
    [InlineData(12, 3.0)]
    [InlineData(11, 1.1)]
    [InlineData(10, 1.1)]
    public void ALeftHomesReplayJustPastTheIdleHomesPacketIdsIsNotDeliveredInItsPlace(int home2Reaches, double firstReplay)
    {
        using var rig = LinkRig.ConnectedByHand();
        IdleHomeBesideALeftHome.ToHome2(rig, 13, 1, isAnnouncing: true, "10", home2Reaches, 1, 0x10);
        rig.User.Events.Clear();
        byte stale = 0x0F;
        int firstFrame = (int)(firstReplay * 60);
        for (int frame = 0; frame < 30 * 60 && !rig.HasReconnected; frame++)
        {
            if (frame >= firstFrame && (frame - firstFrame) % (6 * 60) == 0)
            {
                for (int id = 6; id <= 13; id++)
                {
                    rig.Receive($"A9 {stale++:X2} 17 {id:X2} 05 {(id == 13 ? 0xD0 : 0x10 + id):X2}");
                }
            }

            if (frame % 30 == 0)
            {
                rig.Receive($"85 {frame / 30 % 256:X2}");
            }

            rig.Step();
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Empty(rig.Payloads());
        for (int id = home2Reaches + 1; id <= 13; id++)
        {
            rig.Receive($"A9 {id + 1:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Wait(1);
        Assert.Equal(Enumerable.Range(0x10 + home2Reaches + 1, 13 - home2Reaches).Select(payload => $"{payload:X2}"), rig.Payloads());
    }

    /// <summary>
    /// Game 1 opens with F0 and sends 1 to 30 (the low byte of 0x20 + id), each under the packet id after its id; home; game 2
    /// opens with F0 and sends 1 to 17 as game 1 did, its 1 to 10 twice before it hears them acknowledged, so that its 17 goes
    /// under packet id 1C, three short of game 1's last. The acknowledgement of its 17 is lost, and so are its 18 to 20, which
    /// carry what the player chose this time (the low byte of 0x60 + id): game 2 resends 17 to 20 every 0.25 s, its 17 first,
    /// right after game 1's last packet id. It then sends 21 to 30 as game 1 did, one a second.
    /// </summary>
    /// <remarks>
    /// Game 2's 18 to 20 carry what no server left behind sent: the run of packet ids that they go on is game 2's own, whatever
    /// its 17 looked like. Every one of its events is delivered within a second of its first send, and the link stays connected.
    /// </remarks>
    [Fact]
    public void AGameWhoseDatagramsAreLostJustShortOfTheLeftGamesLastPacketIdGetsItsLaterEventsThroughPromptly()
    {
        using var rig = LinkRig.ConnectedByHand();
        rig.Receive("A9 00 17 00 05 10");
        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        for (int id = 1; id <= 30; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("A9", "0A");
        rig.Receive("A9 02 17 01 05 31");
        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        var game = new ByHandFirehose(rig, "29", firstPacket: 2) { IsLost = packet => packet is 0x1D or 0x1E or 0x1F };
        for (int id = 1; id <= 10; id++)
        {
            game.Send(id, $"{0x20 + id:X2}");
        }

        game.ResendUnacknowledged();
        for (int id = 11; id <= 16; id++)
        {
            game.Send(id, $"{0x20 + id:X2}");
        }

        rig.Step();
        game.TakeAcknowledgements();
        game.Send(17, "31");
        rig.Step();
        rig.TakeSent(MESSAGE_CODE.EventAck);
        Assert.Equal(0x1D, game.Packet);
        rig.User.Events.Clear();

        var firstSent = new Dictionary<int, int>();
        for (int id = 18; id <= 20; id++)
        {
            firstSent[id] = 0;
            game.Send(id, $"{0x60 + id:X2}");
        }

        var lateness = new List<double>();
        int next = 21;
        game.PlayUntilAllAcknowledged(frames: 60 * 20, lastId: 0, last: null, frame =>
        {
            if (frame % 30 == 0)
            {
                rig.Receive("05 00");
            }

            for (int id = 18 + lateness.Count; id < 18 + rig.User.Events.Count; id++)
            {
                lateness.Add((frame - firstSent[id]) / 60.0);
            }

            if (frame % 60 == 0 && next <= 30)
            {
                firstSent[next] = frame;
                game.Send(next, $"{0x20 + next:X2}");
                next++;
            }
        });

        string[] expected =
            [.. Enumerable.Range(18, 3).Select(id => $"{0x60 + id:X2}"), .. Enumerable.Range(21, 10).Select(id => $"{0x20 + id:X2}")];
        Assert.True(
            rig.Payloads().SequenceEqual(expected) && lateness.Max() <= 1,
            $"delivered {string.Join(' ', rig.Payloads())}, each this long after its first send: "
            + string.Join(", ", lateness.Select(seconds => $"{seconds:F1} s")));
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }

    /// <summary>
    /// Game 1 opens with F0 and sends 1 to 15 (the low byte of 0x20 + id), each under the packet id after its id; home; game 2
    /// opens with F0 and sends 1 to 15 as game 1 did, but its 13 to 15 and its next two resends of them are lost, nine
    /// datagrams in a row. It resends what is unacknowledged at the given interval, as a console that backs off does, and
    /// heartbeats every 0.5 s.
    /// </summary>
    /// <remarks>
    /// Past the datagrams lost, game 2's packet ids no longer follow its run, and its events carry what game 1 sent for them:
    /// datagram by datagram they are what game 1, left behind, would send if it replayed its last events now and then. They may
    /// wait in doubt, and the link may connect afresh, but the console's own events are never held back for good, however
    /// slowly it resends them: within 40 s the three are delivered, or the link connects afresh.
    /// </remarks>
    [Theory]
    [InlineData(0.25)]
    [InlineData(1.0)]
    [InlineData(2.5)]
    [InlineData(4.0)]
    public void AGameThatResendsSlowlyAfterDatagramsLostHasItsEventsAcknowledgedAndDelivered(double resendSeconds)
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
        rig.Receive("A9 02 17 01 05 31");
        rig.Step();
        rig.TravelToFreshChannel("29", "F0");
        var game = new ByHandFirehose(rig, "29", firstPacket: 2) { IsLost = packet => packet is >= 0x0E and <= 0x16 };
        for (int id = 1; id <= 12; id++)
        {
            game.Send(id, $"{0x20 + id:X2}");
        }

        rig.Step();
        game.TakeAcknowledgements();
        rig.User.Events.Clear();
        for (int id = 13; id <= 15; id++)
        {
            game.Send(id, $"{0x20 + id:X2}");
        }

        int resendFrames = (int)(resendSeconds * 60), acknowledgedFrame = -1, deliveredFrame = -1;
        for (int frame = 1; frame <= 60 * 40 && deliveredFrame < 0 && !rig.HasReconnected; frame++)
        {
            if (frame % 30 == 0)
            {
                rig.Receive("05 00");
            }

            rig.Step();
            game.TakeAcknowledgements();
            if (frame % resendFrames == 0)
            {
                game.ResendUnacknowledged();
            }

            acknowledgedFrame = acknowledgedFrame < 0 && game.NumUnacknowledged == 0 ? frame : acknowledgedFrame;
            deliveredFrame = rig.User.Events.Count == 3 ? frame : -1;
        }

        string acknowledged = acknowledgedFrame > 0 ? $" (by {acknowledgedFrame / 60.0:F1} s)" : "";
        Assert.True(
            (deliveredFrame > 0 && rig.Payloads().SequenceEqual(["2D", "2E", "2F"])) || rig.HasReconnected,
            $"after 40 s, {3 - game.NumUnacknowledged} of 3 acknowledged{acknowledged}, and delivered: {string.Join(' ', rig.Payloads())}");
    }

    /// <summary>
    /// Home 1 sends 0 to 12, each under the packet id five before its id (its 12 under 07); the game; home 2 opens as home 1
    /// did and sends 1 to 10 just as home 1 did, each under the packet id after its id (its 10 under 0B). At once home 1, left
    /// behind, replays its 1 to 8 under the packet ids after its last (08 to 0F): its 4 comes under home 2's latest packet id,
    /// and its 5, a copy of what home 2 took, under the next one. Then home 2 sends its 11 and 12 as home 1 did, under 0C and
    /// 0D, and resends what is unacknowledged every 0.15 s.
    /// </summary>
    /// <remarks>
    /// Home 1's 4 under home 2's latest packet id is no late copy of home 2's datagram there, which carried its 10: the copy
    /// after it goes on home 1's run, not home 2's, and home 2's 11 and 12 come on home 2's run, and are delivered at once. On
    /// the real build, the console's legs journey (every left server replaying every 12 s) had home 3's 11 and 12 refused for
    /// 2 s, and answered 6 s late, where home 1's replay crossed home 3's packet ids so.
    /// </remarks>
    [Fact]
    public void ALeftHomesReplayThatCrossesTheHomesLatestPacketIdDoesNotHoldItsNextEventsBack()
    {
        using var rig = LinkRig.ConnectedByHand();
        IdleHomeBesideALeftHome.ToHome2(rig, 12, -5, isAnnouncing: false, "10", 10, 1, 0x10);
        rig.User.Events.Clear();
        rig.TakeSent(MESSAGE_CODE.EventAck);
        for (int id = 1; id <= 8; id++)
        {
            rig.Receive($"A9 {id + 7:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        byte packet = 0x0C;
        var unacknowledged = new SortedSet<int> { 11, 12 };
        int frame = 0;
        for (; frame < 5 * 60 && rig.User.Events.Count < 2; frame++)
        {
            if (frame % 9 == 0)
            {
                foreach (int id in unacknowledged)
                {
                    rig.Receive($"A9 {packet++:X2} 17 {id:X2} 05 {0x10 + id:X2}");
                }
            }

            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }
        }

        Assert.Equal(["1B", "1C"], rig.Payloads());
        Assert.True(frame <= 30, $"home 2's 11 and 12 delivered {frame / 60.0:F2} s after their first send");
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
    }
}
