namespace Kesp.Tests;

/// <summary>
/// An idle home that goes on sending new events over a network that loses and reorders its datagrams, beside the home left
/// before it, which replays its last events fast, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player
/// counts (code 05). The homes are those of <see cref="IdleHomeBesideALeftHome"/>, home 2 with content of its own.
/// </summary>
public sealed class ALossyHomeBesideALeftHomesFastReplayTests
{
    /// <summary>
    /// Home 2 sends its 6 to 20 (36 to 44), a new one every 10 frames, each under its next packet id from 07 on, and resends
    /// what is unacknowledged every 0.25 s. The network loses each of its sends whose packet id is 1 after a multiple of the
    /// given number, and hands over the one after only behind the next it hands over. Meanwhile home 1, left behind, replays
    /// its 6 to 13 (16 to 1D), or its last ones from the id given, every given number of frames, under its packet ids from the
    /// given one on, wrapping round.
    /// </summary>
    /// <remarks>
    /// Home 1's datagrams carry what the channel took from home 1, and home 2 carries its own for every id: only home 2's are
    /// to be delivered, in order, each within 2 s of its first send, and the link must not connect afresh. Home 2 knows its
    /// events by id and code alone: an acknowledgement of home 1's copy of an id that home 2 has sent, its send lost, would
    /// have home 2 never send it again. A home 1 whose replay starts under home 2's latest packet id, or just behind it,
    /// follows home 2's run from there as closely as home 2 does.
    /// </remarks>
    [Theory]
    [InlineData(0x0F, 0, 6)]
    [InlineData(0x0F, 0, 12)]
    [InlineData(0x0F, 5, 6)]
    [InlineData(0x0F, 3, 60)]
    [InlineData(0x0F, 3, 6)]
    [InlineData(0x0F, 3, 12)]
    [InlineData(0x0E, 4, 6)]
    [InlineData(0x06, 0, 360)]
    [InlineData(0x03, 0, 360)]
    [InlineData(0x0E, 4, 6, 12)]
    [InlineData(0x0E, 3, 6, 12)]
    [InlineData(0x0E, 3, 12, 12)]
    [InlineData(0x0E, 4, 6, 9)]
    public void OnlyTheLossyHomesOwnEventsAreDeliveredPromptly(
        int firstStale, int lossEvery, int replayFrames, int firstReplayed = 6)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: false);
        rig.TakeSent();
        var home2 = new ByHandFirehose(rig, "A9", 7)
        {
            IsLost = packet => lossEvery > 0 && packet % lossEvery == 1,
            IsHeldBack = packet => lossEvery > 0 && packet % lossEvery == 2,
        };
        byte stale = (byte)firstStale;
        var firstSent = new Dictionary<string, int>();
        var deliveredAt = new Dictionary<string, int>();
        for (int frame = 0, id = 6; frame < 60 * 20; frame++)
        {
            if (frame % replayFrames == 0)
            {
                for (int replayed = firstReplayed; replayed <= 13; replayed++)
                {
                    rig.Receive($"A9 {stale++:X2} 17 {replayed:X2} 05 {0x10 + replayed:X2}");
                }
            }

            if (frame % 10 == 0 && id <= 20)
            {
                firstSent[$"{0x30 + id:X2}"] = frame;
                home2.Send(id, $"{0x30 + id++:X2}");
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            home2.TakeAcknowledgements();
            if (frame % 15 == 14)
            {
                home2.ResendUnacknowledged();
            }

            foreach (string payload in rig.Payloads())
            {
                deliveredAt.TryAdd(payload, frame);
            }
        }

        string late = string.Join(
            ' ',
            firstSent.Where(sent => !deliveredAt.TryGetValue(sent.Key, out int at) || at - sent.Value > 120)
                .Select(sent => deliveredAt.TryGetValue(sent.Key, out int at) ? $"{sent.Key} after {(at - sent.Value) / 60.0:F2} s" : $"{sent.Key} never"));
        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.True(
            rig.Payloads().SequenceEqual(firstSent.Keys) && late.Length == 0,
            $"delivered {string.Join(' ', rig.Payloads())}; late: {late}; {home2.NumUnacknowledged} unacknowledged");
    }

    /// <summary>
    /// Home 2 is idle after its 5 while home 1, left behind, replays its last events, from the first id given to the last,
    /// every 0.1 s under its packet ids from 0E on, without end. After the frames given, home 2 sends its 6 (36) under its
    /// next packet id, 07, which the network loses, and resends it every 0.25 s until it hears an acknowledgement of an event
    /// 6 with its code.
    /// </summary>
    /// <remarks>
    /// Home 1's copy of 6 waits in doubt, and nothing home 2 sends comes between its copies. It must not be acknowledged
    /// while home 2's first send is lost, whether home 1 replays 1 to 13 (which carries what home 2 did not send for 1 to 5),
    /// 6 to 13, 6 and 7, or 6 alone, and home 2's own 6 takes its place and is delivered.
    /// </remarks>
    [Theory]
    [InlineData(1, 13, 180)]
    [InlineData(6, 13, 180)]
    [InlineData(6, 6, 180)]
    [InlineData(1, 13, 600)]
    [InlineData(6, 13, 600)]
    [InlineData(6, 6, 600)]
    [InlineData(6, 7, 600)]
    public void AnIdleHomesLostSendIsNotTakenForAcknowledgedByALeftCopyOfItsId(
        int firstReplayed, int lastReplayed, int sendFrame)
    {
        using var rig = IdleHomeBesideALeftHome.Start(isHome2LikeHome1: false);
        rig.TakeSent();
        var home2 = new ByHandFirehose(rig, "A9", 7);
        byte stale = 0x0E;
        int sentFrame = -1;
        for (int frame = 0; frame < sendFrame + 60 * 5; frame++)
        {
            if (frame % 6 == 0)
            {
                for (int replayed = firstReplayed; replayed <= lastReplayed; replayed++)
                {
                    rig.Receive($"A9 {stale++:X2} 17 {replayed:X2} 05 {0x10 + replayed:X2}");
                }
            }

            if (frame == sendFrame)
            {
                sentFrame = frame;
                home2.Send(6, "36", isLost: true);
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            home2.TakeAcknowledgements();
            if (frame > sentFrame && sentFrame >= 0 && (frame - sentFrame) % 15 == 0)
            {
                home2.ResendUnacknowledged();
            }
        }

        Assert.False(rig.HasReconnected, string.Join('\n', rig.Log.Warnings));
        Assert.Equal(["36"], rig.Payloads());
    }
}
