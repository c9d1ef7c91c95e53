using Kesp.Harness;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A server whose packet ids cross where a server of its kind left behind had reached, played by hand: home is 0x80 ("A9"), a
/// game 0 ("29"); payloads are player counts (code 05) that no console would send, to follow each event.
/// </summary>
public sealed class CrossingRunsOfPacketIdsTests
{
    /// <summary>
    /// Home opens with 40 and asks 1 to 40 (41 to 68) under packet ids from the given one; the game; back home, where the home
    /// opens its fresh channel from packet id 0 and asks the very same 1 to 40, one a frame, as a home does each time
    /// the player comes back to it, resending what is unacknowledged every 0.1 s; the home left behind is silent. Where the new
    /// home's packet ids reach where the old one's had, the network reorders once (the datagram just past it comes before the
    /// three before it) or loses three datagrams in a row, or (the control) delivers all. Every event is delivered in order,
    /// each within a second of its first send, as it is where nothing is lost: a datagram lost or reordered does not have the
    /// server's own run of packet ids taken, from then on, for the left home's.
    /// </summary>
    [Theory]
    [InlineData(0x00, "none")]
    [InlineData(0x00, "reorder")]
    [InlineData(0x00, "loss")]
    [InlineData(0xEC, "none")]
    [InlineData(0xEC, "reorder")]
    [InlineData(0xEC, "loss")]
    public void AServerWhosePacketIdsCrossWhereTheLeftOneHadReachedIsNotHeldBack(int oldFirst, string fault)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 40; id++)
        {
            rig.Receive($"A9 {(byte)(oldFirst + id):X2} 17 {id:X2} 05 {0x40 + id:X2}");
            if (id % 10 == 9)
            {
                rig.Step();
            }
        }

        rig.Step();
        Assert.Equal(41, rig.User.Events.Count);
        byte oldHead = (byte)(oldFirst + 40);
        rig.TravelToFreshChannel("29", "09");

        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.Receive("A9 00 17 00 05 40");
        rig.Step(2);
        rig.Receive("A9 01 17 00 05 40");
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent();

        // Where the new home's datagram just past the old head comes, the three before it are lost or come after it.
        bool IsAtTheCrossing(byte packet) => (byte)(oldHead - packet) <= 2;
        var home = new ByHandFirehose(rig, "A9", 2)
        {
            IsLost = packet => fault == "loss" && IsAtTheCrossing(packet),
            IsHeldBack = packet => fault == "reorder" && IsAtTheCrossing(packet),
        };
        int[] firstSent = new int[41];
        int next = 1, worst = 0;
        for (int frame = 0; frame < 60 * 40 && rig.User.Events.Count < 40; frame++)
        {
            if (frame % 30 == 0)
            {
                rig.Receive("85 00");
            }

            if (next <= 40)
            {
                firstSent[next] = frame;
                home.Send(next, $"{0x40 + next++:X2}");
            }

            if (frame % 6 == 5)
            {
                home.ResendUnacknowledged();
            }

            int before = rig.User.Events.Count;
            rig.Step();
            home.TakeAcknowledgements();
            for (int delivered = before + 1; delivered <= Math.Min(rig.User.Events.Count, 40); delivered++)
            {
                worst = Math.Max(worst, frame - firstSent[delivered]);
            }
        }

        Assert.Equal(Enumerable.Range(0x41, rig.User.Events.Count), rig.User.Events.Select(received => (int)received.Payload[0]));
        Assert.True(
            rig.User.Events.Count == 40 && worst <= 60,
            $"{rig.User.Events.Count} of 40 delivered; the slowest {worst / 60.0:F1} s after its first send");
    }

    /// <summary>
    /// Home, whose sends start at the given packet id, opens with 40 and asks 1 to 3 (41 to 43); the game; back home, where the
    /// console starts the home afresh, its sends from the same packet id as before: it opens with the very same 40 (its
    /// package and directory hash have not changed), asks the same 1 to 3 at once, and resends what is unacknowledged every
    /// 0.1 s. The link hears all four during the travel, and its resends after the reset come under the packet ids that follow
    /// them, past where the old home had reached. The travel ends and all four are delivered within a second, wherever the
    /// home's packet ids start.
    /// </summary>
    [Theory]
    [InlineData(0x00)]
    [InlineData(0x10)]
    [InlineData(0x46)]
    [InlineData(0xC8)]
    public void AHomeStartedAfreshIsTakenOnWhereverItsPacketIdsStart(int first)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 3; id++)
        {
            rig.Receive($"A9 {(byte)(first + id):X2} 17 {id:X2} 05 {0x40 + id:X2}");
        }

        rig.Step();
        Assert.Equal(4, rig.User.Events.Count);
        rig.TravelToFreshChannel("29", "09");

        rig.Wait(1.6);
        rig.Client.BeginServerTravel();
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent();
        var home = new ByHandFirehose(rig, "A9", (byte)first);
        for (int id = 0; id <= 3; id++)
        {
            home.Send(id, $"{0x40 + id:X2}");
        }

        int frames = 0;
        for (; frames < 60 * 10 && rig.User.Events.Count < 4; frames++)
        {
            if (frames % 30 == 0)
            {
                rig.Receive("85 00");
            }

            if (frames % 6 == 5)
            {
                home.ResendUnacknowledged();
            }

            rig.Step();
            home.TakeAcknowledgements();
        }

        Assert.Equal(["40", "41", "42", "43"], rig.Payloads());
        Assert.True(frames <= 60, $"the new home's four events delivered after {frames / 60.0:F1} s");
    }

    /// <summary>
    /// Home sends 0 to 8 under packet ids 00 to 08, its last; the game; back home, where the new home sends 1, as the old one
    /// did, and 2, its own, under 02 and 03. From then on the home left behind sends its 1 to 8 again every 0.3 s, for good,
    /// under the packet ids that follow its own, but jumping by the given number between rounds, as where the network loses
    /// some of its datagrams or it sends others between them. The new home says nothing more for 3 s, then sends 3 to 8 of
    /// its own, one at a time, each resent every 0.1 s under its next packet id until acknowledged. None of the left home's is
    /// delivered, every one of the new home's is, promptly, and the link stays connected.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(20)]
    [InlineData(100)]
    public void AHomeLeftBehindWhosePacketIdsJumpIsNeverDeliveredInTheNewHomesPlace(int jump) =>
        NewHomeIdlesBesideTheOldHomesReplays(firstStale: 0x09, jump);

    /// <summary>
    /// As above, the left home's packet ids running on one after the other from round to round, but starting at the given
    /// one: where its run, having come round past 255 as a home that resends for good does, reaches the new home's from
    /// just behind (FE, 02) or just ahead (04), one of its datagrams comes under the packet id right after the new home's
    /// last. None of the left home's is delivered, every one of the new home's is, promptly, and the link stays connected.
    /// From FE, the left home's 7 and 8 come under the packet ids right after the new home's last, with nothing before them
    /// to tell them from the new home's own: they may be delivered in its place, and the link then connects afresh.
    /// </summary>
    [Theory]
    [InlineData(0xFE, true)]
    [InlineData(0x02, false)]
    [InlineData(0x04, false)]
    public void AHomeLeftBehindWhoseRunReachesTheNewHomesIsNeverDeliveredInItsPlace(int firstStale, bool isPastTelling) =>
        NewHomeIdlesBesideTheOldHomesReplays(firstStale, jump: 0, isPastTelling);

    private static void NewHomeIdlesBesideTheOldHomesReplays(int firstStale, int jump, bool isPastTelling = false)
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

        byte stale = (byte)firstStale, packet = 4;
        double sinceReplay = 0.3;
        int frame = 0, maxFramesToAck = 0;
        for (int id = 3; id <= 8; id++)
        {
            int firstFrame = -1;
            var sends = new List<string>();
            for (bool isAcknowledged = false; !isAcknowledged && frame < 60 * 30; frame++)
            {
                if ((sinceReplay += 1 / 60.0) >= 0.3)
                {
                    for (int old = 1; old <= 8; old++)
                    {
                        rig.Receive($"A9 {stale++:X2} 17 {old:X2} 05 {old + 1:X2}");
                    }

                    (stale, sinceReplay) = ((byte)(stale + jump), 0);
                }

                if (frame >= 3 * 60 && (firstFrame < 0 || (frame - firstFrame) % 6 == 0))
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
        if (isPastTelling && rig.HasReconnected)
        {
            return;
        }

        Assert.Equal(["0A", "02", "0B", "0C", "0D", "0E", "0F", "10", "11"], rig.Payloads()[^9..]);
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(maxFramesToAck <= 30, $"an event of the new home acknowledged only after {maxFramesToAck} frames");
    }

    /// <summary>
    /// Home sends 0 to 3 under packet ids 00 to 03, and the console never hears its acknowledgement of 3; the game; back home,
    /// where the new home sends 1 and 2 of its own under 02 and 03, and then idles, as a home at its menu does. The home left
    /// behind resends its 3 every 0.1 s for good, each time under its next packet id from the given one on: right after the
    /// new home's last, as where the two homes have sent as many datagrams, or from 10, coming round past 255 to the new
    /// home's after 25 s. After 40 s the new home sends its own 3. A resend under the packet id right after the new home's
    /// last, with nothing before it to tell it from the new home's own, may be delivered in its place; the link then connects
    /// afresh once the new home's own comes, and the new home's own is never lost without a word. Nothing else of the left
    /// home's is delivered.
    /// </summary>
    [Theory]
    [InlineData(0x04)]
    [InlineData(0x10)]
    public void AHomeLeftBehindThatResendsItsLastEventForGoodIsNeverDeliveredInTheNewHomesPlace(int firstStale)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 3; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {id + 1:X2}");
        }

        rig.Step();
        rig.TravelToFreshChannel("29", "09");
        rig.TravelToFreshChannel("A9", "0A");
        rig.Receive("A9 02 17 01 05 0B");
        rig.Receive("A9 03 17 02 05 0C");
        rig.Step();
        rig.TakeSent(MESSAGE_CODE.EventAck);

        byte stale = (byte)firstStale;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            if (frame % 30 == 0)
            {
                rig.Receive("85 00");
            }

            if (frame % 6 == 0)
            {
                rig.Receive($"A9 {stale++:X2} 17 03 05 04");
            }

            rig.Step();
        }

        int frames = 0;
        for (bool isAcknowledged = false; !isAcknowledged && frames < 60 * 10; frames++)
        {
            if (frames % 6 == 0)
            {
                rig.Receive($"A9 {stale++:X2} 17 03 05 04");
                rig.Receive($"A9 {4 + frames / 6:X2} 17 03 05 0D");
            }

            rig.Step();
            isAcknowledged = rig.TakeSent(MESSAGE_CODE.EventAck).Any(ack => ack.EndsWith("03 05", StringComparison.Ordinal))
                && rig.Payloads()[^1] == "0D";
        }

        if (rig.HasReconnected)
        {
            Assert.Equal(["0A", "0B", "0C", "04"], rig.Payloads()[^4..]);
            return;
        }

        Assert.Equal(["0A", "0B", "0C", "0D"], rig.Payloads()[^4..]);
        Assert.True(frames <= 30, $"the new home's own 3 delivered only after {frames / 60.0:F1} s");
    }
}
