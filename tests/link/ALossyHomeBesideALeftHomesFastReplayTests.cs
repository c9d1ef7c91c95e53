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
    /// its 6 to 13 (16 to 1D) every given number of frames, under its packet ids from the given one on, wrapping round.
    /// </summary>
    /// <remarks>
    /// Home 1's datagrams carry what the channel took from home 1, and home 2 carries its own for every id: only home 2's are
    /// delivered, in order, each within 2 s of its first send, and the link does not connect afresh, where home 2 loses
    /// nothing beside a replay every 6 or 12 frames, loses every fifth, or loses a third beside a replay every second.
    /// </remarks>
    [Theory]
    [InlineData(0x0F, 0, 6)]
    [InlineData(0x0F, 0, 12)]
    [InlineData(0x0F, 5, 6)]
    [InlineData(0x0F, 3, 60)]
    public void OnlyTheLossyHomesOwnEventsAreDeliveredPromptly(int firstStale, int lossEvery, int replayFrames)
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
                IdleHomeBesideALeftHome.ReplayHome1sLast(rig, ref stale);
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
}
