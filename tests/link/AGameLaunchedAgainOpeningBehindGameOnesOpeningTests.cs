namespace Kesp.Tests;

/// <summary>
/// The next game is game 1 launched again, opening with game 1's bytes (F0), while game 1, left behind, sends an opening (F0)
/// too under another packet id within a fresh channel's first ones. Played by hand as in
/// <see cref="NextGameBesideALeftGame.PlayWindow"/>: only the next game's own events are delivered, each once, the game holds
/// none of them acknowledged that was not, and nothing reconnects.
/// </summary>
public sealed class AGameLaunchedAgainOpeningBehindGameOnesOpeningTests
{
    /// <summary>
    /// Before the frame reads home's announcement, game 1 resends its opening right after another of its datagrams, on its run.
    /// Once the frame has read it and before the channel resets, the game opens from packet id 0 and sends its 1 to 6 at once,
    /// while game 1 goes on resending the given ids: game 1's resend of an id right after its opening never takes the game's
    /// place.
    /// </summary>
    [Theory]
    [InlineData("L 2,O,W", 10, "1")]
    [InlineData("L 1,L 2,L 3,O", 20, "1,2,3")]
    [InlineData("W,L 3,O,W", 50, "1,3")]
    public void GameOnesResendRightAfterItsOpeningNeverTakesTheGamesPlace(string window, int leftPacketFrom, string leftResends)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, "F0");
        game.Send(0, "F0");
        game.SendTheRest(window);
        game.RunBesideLeftResends(window + ",G 1,G 2,G 3,G 4,G 5,G 6", leftPacket, leftResends, 0, 5);
        game.AssertOnlyItsOwnDelivered(window, "F0");
    }

    /// <summary>
    /// As above, the game's event 2 reaching the controller ahead of its opening and its event 1, after game 1 has sent the
    /// given ids (2n) on its run: all of the game's own are delivered within a second, as where they come in order, and
    /// nothing of game 1's in their place.
    /// </summary>
    [Theory]
    [InlineData("L 2,O,W", 5, "")]
    [InlineData("W,L 3,O,W", 5, "")]
    [InlineData("L 1,O", 5, "3,4,5")]
    [InlineData("L 1,O", 5, "2")]
    public void TheGamesOwnAheadOfItsOpeningFollowIt(string window, int leftPacketFrom, string leftAhead)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, "F0");
        foreach (int id in leftAhead.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse))
        {
            rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        game.NextPacket = 2;
        game.Send(2);
        game.NextPacket = 0;
        game.Send(0, "F0");
        game.Send(1);
        game.NextPacket = 3;
        game.SendTheRest(window + ",G 1,G 2");
        game.Run(60);
        game.AssertOnlyItsOwnDelivered(window, "F0");
    }

    /// <summary>
    /// The game's own opening comes before the frame reads home's announcement, after some of its datagrams were lost; once the
    /// frame has read it and before the channel resets, game 1 sends its opening under the given packet id behind the game's,
    /// and its event 1 with the given content under the next: what game 1 never had taken, or the game's own content of a
    /// game that sends id 1 as game 1 did. Then game 1 goes on resending the given ids. It takes nothing of the game's place,
    /// wherever game 1's run had reached before.
    /// </summary>
    [Theory]
    [InlineData("X 10,G 0", 200, 2, "61", 3, "", "")]
    [InlineData("X 1,G 0", 200, 0, "21", 0, "", "")]
    [InlineData("X 2,G 0,G 1", 200, 0, "61", 3, "1", "")]
    [InlineData("L 1,O,X 20,G 0,Z 1,Z 2", 11, 13, "21", 0, "", "0,1")]
    public void GameOnesOpeningBehindTheGamesOwnTakesNothing(
        string window, int leftPacketFrom, int leftOpeningAt, string leftsEventOne, int firstGamesLast, string retraced,
        string leftResends)
    {
        int[] retracedIds = [.. retraced.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig, firstGamesLast: firstGamesLast);
        var (game, _) = NextGameBesideALeftGame.PlayWindow(rig, homeId, window, leftPacketFrom, "F0", retracedIds);
        rig.Step();
        game.HearAcknowledgements();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        rig.Receive($"29 {leftOpeningAt:X2} 17 00 05 F0");
        rig.Receive($"29 {leftOpeningAt + 1:X2} 17 01 05 {leftsEventOne}");
        game.SendTheRest(window);
        game.RunBesideLeftResends(window + ",G 1,G 2,G 3,G 4,G 5,G 6", (byte)(leftOpeningAt + 2), leftResends, 0, 5);
        game.AssertDelivered(NextGameBesideALeftGame.ExpectedAfter(window, "F0", retracedIds));
    }
}
