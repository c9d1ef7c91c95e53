using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// The channel's own home whose packet ids wrap onto its latest one heard, while the network loses its datagrams, played by
/// hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05). The homes are those of
/// <see cref="IdleHomeBesideALeftHome"/>; home 1, left behind, is silent.
/// </summary>
public sealed class AServersOwnUnderItsLatestPacketIdTests
{
    /// <summary>
    /// Home 2 sends its 6 under packet id 07, which gets through, then its 7 to 38 at once, and resends what it has not heard
    /// acknowledged every 0.25 s, each send under its next packet id. The network loses every one of its sends from the 7 on
    /// until its given send counted from packet id 07, which with 256 comes under 07 again: the very packet id of the 6, with
    /// other content.
    /// </summary>
    /// <remarks>
    /// Nothing but home 2 is sending, and nothing it sends carries what home 1 sent: its packet ids only wrapped. Each of its
    /// events is to be delivered, in order, within 2 s of getting through again, each heard acknowledged by it, and the link
    /// must not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(false, 255)]
    [InlineData(false, 256)]
    [InlineData(false, 257)]
    [InlineData(true, 256)]
    public void AHomesOwnWhosePacketIdsWrapOntoItsLatestAreDelivered(bool isLike, int throughAt)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isLike);
        rig.TakeSent();
        int home2sBase = IdleHomeBesideALeftHome.Home2sBase(isLike);
        var unacknowledged = new SortedSet<int>();
        int sent = 0, frame = 0, throughFrame = -1, deliveredFrame = -1, ackedFrame = -1;
        void Send(int id)
        {
            unacknowledged.Add(id);
            if (sent == 0 || sent >= throughAt)
            {
                throughFrame = throughFrame < 0 && sent > 0 ? frame : throughFrame;
                rig.Receive($"A9 {(byte)(7 + sent):X2} 17 {id:X2} 05 {home2sBase + id:X2}");
            }

            sent++;
        }

        Send(6);
        for (int id = 7; id <= 38; id++)
        {
            Send(id);
        }

        for (frame = 1; frame <= 60 * 20 && (ackedFrame < 0 || deliveredFrame < 0); frame++)
        {
            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                string[] fields = ack.Split(' ');
                if (fields[4] == "05")
                {
                    unacknowledged.Remove(Convert.ToInt32(fields[3], 16));
                }
            }

            if (frame % 15 == 0)
            {
                foreach (int id in unacknowledged.ToList())
                {
                    Send(id);
                }
            }

            deliveredFrame = deliveredFrame < 0 && rig.Payloads().Length >= 33 ? frame : deliveredFrame;
            ackedFrame = ackedFrame < 0 && unacknowledged.Count == 0 ? frame : ackedFrame;
        }

        string[] expected = [.. Enumerable.Range(6, 33).Select(id => $"{home2sBase + id:X2}")];
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            rig.Payloads().SequenceEqual(expected) && deliveredFrame - throughFrame <= 120 && unacknowledged.Count == 0,
            $"delivered {rig.Payloads().Length} of 33, {string.Join(' ', rig.Payloads().Except(expected))} not home 2's, all {(deliveredFrame - throughFrame) / 60.0:F2} s after getting through again; unacknowledged: {string.Join(' ', unacknowledged)}");
    }

    /// <summary>
    /// Home 2 is idle after its 5 (packet id 06). The given steps come in turn, 0.1 s apart: "own N" is home 2's event N (its
    /// own content, or home 1's where it runs home 1's script) under its next packet id from 07 on, "held N" one that the
    /// network holds back until home 2's next send, "late" a late duplicate of home 2's latest send, and anything else a
    /// datagram of home 1, left behind, sent once. Home 2 then resends what is unacknowledged every 0.25 s, for 12 s.
    /// </summary>
    /// <remarks>
    /// Home 1's datagrams carry what it sent before it was left; home 2's own come under its own packet ids in turn. Only home
    /// 2's are to be delivered, in order, all within 2 s of the first, each heard acknowledged by home 2, and the link must not
    /// connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(false, "own 6", "A9 07 17 07 05 17", "own 7", "own 8")]
    [InlineData(true, "own 6", "A9 07 17 07 05 17", "own 7", "own 8")]
    [InlineData(true, "own 6", "A9 07 17 0D 05 1D", "own 7", "own 8")]
    [InlineData(false, "own 6", "own 7", "A9 08 17 06 05 16", "own 8")]
    [InlineData(true, "own 6", "own 7", "A9 08 17 06 05 16", "own 8")]
    [InlineData(false, "own 6", "late", "A9 07 17 08 05 18", "own 7", "own 8")]
    [InlineData(true, "own 6", "late", "A9 07 17 08 05 18", "own 7", "own 8")]
    [InlineData(false, "own 6", "held 7", "own 8", "A9 09 17 07 05 17", "own 9")]
    [InlineData(true, "own 6", "held 7", "own 8", "A9 09 17 07 05 17", "own 9")]
    [InlineData(true, "own 6", "held 7", "own 8", "late", "A9 09 17 0A 05 1A", "own 9")]
    [InlineData(true, "A9 07 17 08 05 18", "held 6", "own 7", "own 8")]
    public void AHomesOwnBesideALeftHomeUnderItsLatestPacketIdAreDeliveredPromptly(bool isLike, params string[] steps)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isLike);
        rig.TakeSent();
        byte heldPacket = 0;
        var home2 = new ByHandFirehose(rig, "A9", 7) { IsHeldBack = packet => packet == heldPacket };
        int home2sBase = IdleHomeBesideALeftHome.Home2sBase(isLike);
        var own = new List<string>();
        string? latest = null;
        int firstFrame = -1, frames = 0;
        foreach (string step in steps)
        {
            if (step.StartsWith("own ", StringComparison.Ordinal) || step.StartsWith("held ", StringComparison.Ordinal))
            {
                int id = int.Parse(step[(step.IndexOf(' ', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                own.Add($"{home2sBase + id:X2}");
                heldPacket = step.StartsWith("held ", StringComparison.Ordinal) ? home2.Packet : (byte)0;
                latest = $"A9 {home2.Packet:X2} 17 {id:X2} 05 {home2sBase + id:X2}";
                home2.Send(id, own[^1]);
                firstFrame = firstFrame < 0 ? frames : firstFrame;
            }
            else
            {
                rig.Receive(step == "late" ? latest! : step);
            }

            rig.Step(6);
            frames += 6;
            home2.TakeAcknowledgements();
        }

        heldPacket = 0;
        int deliveredFrame = -1;
        home2.PlayUntilAllAcknowledged(
            60 * 12, 0, null,
            frame =>
            {
                IdleHomeBesideALeftHome.Heartbeat(rig, frame);
                deliveredFrame = deliveredFrame < 0 && rig.Payloads().Length >= own.Count ? frames + frame : deliveredFrame;
            });
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            rig.Payloads().SequenceEqual(own) && deliveredFrame - firstFrame <= 120 && home2.NumUnacknowledged == 0,
            $"delivered {string.Join(' ', rig.Payloads())} {(deliveredFrame - firstFrame) / 60.0:F2} s after home 2's first; {home2.NumUnacknowledged} unacknowledged");
    }
}
