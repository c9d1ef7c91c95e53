namespace Kesp.Tests;

/// <summary>
/// Game 1, left behind, goes on resending every 0.3 s what its channel took for some ids (21 22 23) and, right after those
/// under its next packet ids, events that it had yet to send when it was left (24 25 26), which no channel took. The next
/// game opens otherwise (F1) and sends its first events before the frame reads home's announcement, the rest after the given
/// seconds. Played by hand as in <see cref="ALeftGamesTakenContentBesideAFreshGamesFirstSendsTests"/>.
/// </summary>
public sealed class ALeftGamesUnsentEventsBehindItsResendsTests
{
    /// <summary>
    /// What game 1 sends right after what it took is refused with it, beside the next game's first sends, for as long as that
    /// is: only the next game's events are delivered, each once, with nothing reconnecting.
    /// </summary>
    [Theory]
    [InlineData("G 0,G 1,G 2", 0, "2,3,5", 0.0)]
    [InlineData("G 0,G 1,G 2", 216, "0,2,3,4", 0.0)]
    [InlineData("G 0,G 1,G 2,G 3,G 4,G 5,G 6", 53, "2,3,6", 1.0)]
    [InlineData("G 0,G 1", 149, "0,1,4,5", 0.0)]
    [InlineData("G 0,G 1,G 2,G 3,G 4,L 1,G 5,G 6", 90, "1,5", 1.5)]
    [InlineData("L 5,X 18,G 0,G 1,X 29,G 2,G 3", 198, "3,4", 0.0)]
    public void OnlyTheNextGamesOwnEventsAreDelivered(string window, int leftPacketFrom, string leftResends, double secondsBeforeTheRest)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, "F1");
        game.RunBesideLeftResends(window, leftPacket, leftResends, secondsBeforeTheRest, secondsAfterTheRest: 10);
        game.AssertOnlyItsOwnDelivered(window, "F1");
    }

    /// <summary>
    /// As above, the next game's server heartbeating every 0.5 s, where game 1's datagram right after what it took carries an
    /// id whose first send the next game has yet to send: it waits in doubt, and nothing of game 1's is delivered in the next
    /// game's place, whatever the link does after.
    /// </summary>
    [Theory]
    [InlineData("G 0,G 1", 28, "1,4,5", 0.5)]
    [InlineData("O,G 0,G 1", 177, "0,4", 1.5)]
    [InlineData("G 0,G 1,G 2", 233, "1,4", 1.5)]
    [InlineData("G 0,G 1,G 2", 70, "0,3,4,5", 1.0)]
    public void NothingOfGameOnesIsDeliveredInTheNextGamesPlace(
        string window, int leftPacketFrom, string leftResends, double secondsBeforeTheRest)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, "F1");
        int[] resends = [.. leftResends.Split(',').Select(int.Parse)];
        byte heartbeat = 0;
        game.Run(60 * 15, beforeFrame: frame =>
        {
            if (frame % 18 == 0)
            {
                foreach (int id in resends)
                {
                    rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {(id == 0 ? 0xF0 : 0x20 + id):X2}");
                }
            }

            if (frame % 30 == 0)
            {
                rig.Receive($"05 {heartbeat++:X2}");
            }

            if (frame == (int)(60 * secondsBeforeTheRest))
            {
                game.SendTheRest(window);
            }
        });

        string[] expected = NextGameBesideALeftGame.ExpectedAfter(window, "F1"), delivered = rig.Payloads();
        Assert.True(
            delivered.SequenceEqual(expected.Take(delivered.Length)),
            $"delivered {string.Join(' ', delivered)}; reconnected: {rig.HasReconnected}; warnings: "
            + string.Join(" | ", rig.Log.Warnings.TakeLast(4)));
    }
}
