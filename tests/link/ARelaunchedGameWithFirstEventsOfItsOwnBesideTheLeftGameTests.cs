namespace Kesp.Tests;

/// <summary>
/// A game relaunched whose first events carry other content than the left game's, the rest the left game's very bytes, while
/// the left game goes on resending, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code
/// 05). The journey is that of <see cref="RelaunchedGame"/>.
/// </summary>
public sealed class ARelaunchedGameWithFirstEventsOfItsOwnBesideTheLeftGameTests
{
    /// <summary>
    /// The left game sent F0 and 1 to 40 (21 to 48) under packet ids 01 to 29. The relaunched game opens with F0 and sends 1
    /// to 40 at once under packet ids 00 to 28: its 1 to 3 with content of its own (51 to 53), the rest the left game's; its
    /// F0 is lost the given number of times, and it resends what is unacknowledged every 0.25 s. The left game resends its 1
    /// to the given last every given number of frames, without end, each under its next packet id from 2A on.
    /// </summary>
    /// <remarks>
    /// The left game's 1 to 3 are surely its own, and never to be delivered: the relaunched game's 41 events are to be, in
    /// order, within 10 s, and the link must not connect afresh.
    /// </remarks>
    [Theory]
    [InlineData(0, 8, 15)]
    [InlineData(0, 8, 60)]
    [InlineData(1, 8, 15)]
    [InlineData(1, 8, 60)]
    public void EveryEventOfTheRelaunchedGameIsItsOwn(int openingLost, int leftLast, int leftEveryFrames)
    {
        const int burst = 40;
        using var rig = LinkRig.ConnectedByHand();
        RelaunchedGame.ToItsRelaunch(rig, burst);
        var game = new ByHandFirehose(rig, "29", firstPacket: 0)
        {
            IsLost = packet => packet % (burst + 1) == 0 && packet < openingLost * (burst + 1),
        };
        string[] own = [.. Enumerable.Range(0, burst + 1).Select(id => id == 0 ? "F0" : $"{(id <= 3 ? 0x50 : 0x20) + id:X2}")];
        for (int id = 0; id <= burst; id++)
        {
            game.Send(id, own[id]);
        }

        byte leftPacket = 0x2A;
        game.PlayUntilAllAcknowledged(
            frames: 60 * 10, lastId: burst + 1, last: null, frame =>
            {
                if (frame % leftEveryFrames == 0)
                {
                    for (int id = 1; id <= leftLast; id++)
                    {
                        rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
                    }
                }
            });

        Assert.True(
            !rig.HasReconnected && rig.Payloads().SequenceEqual(own),
            $"connected afresh: {rig.HasReconnected}; delivered {rig.Payloads().Length}, from {string.Join(' ', rig.Payloads().Take(8))}; {game.NumUnacknowledged} unacknowledged");
    }
}
