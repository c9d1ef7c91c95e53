namespace Kesp.Tests;

/// <summary>
/// A next game, one that opens otherwise than game 1 (F1) or game 1 launched again (F0), sends its first events before the
/// frame reads home's announcement, each at the packet id of a first send; game 1, left behind, goes on resending what its
/// channel took (21 22 23) every 0.3 s, under packet ids that run beside the next game's. Played by hand as in
/// <see cref="ALeftGameResendingThroughTheNotedRunTests"/>.
/// </summary>
public sealed class ALeftGamesTakenContentBesideAFreshGamesFirstSendsTests
{
    /// <summary>
    /// The window as there; game 1 resends the given ids; the next game sends the rest up to 6 after the given seconds. A
    /// server sends one content for an id: game 1's is refused unacknowledged, which the next game would take for its own, and
    /// only the next game's events are delivered, each once, with nothing reconnecting. Where the next game's own for an id
    /// carries just what game 1 sent (retraced), as a game launched again may, it gets through, and so it does where another
    /// content came at its first send's packet id before, a stray's. Without game 1's resends, the next game's server
    /// heartbeats.
    /// </summary>
    [Theory]
    [InlineData("F1", "G 0,G 1,G 2,G 3,G 4,G 5,G 6", 0, "2,3", 0.5, "")]
    [InlineData("F1", "G 0,G 1,G 2,G 3,G 4,G 5", 1, "2,3", 1.5, "")]
    [InlineData("F1", "G 0,G 1,L 3,G 2,L 3,G 3,G 4,G 5,L 1", 0, "1", 1.0, "")]
    [InlineData("F1", "G 0,G 1,G 2,L 3,L 3,X 1,L 1", 1, "1", 0.0, "")]
    [InlineData("F1", "H 5,H 6,G 0,G 1,G 2,G 3", 100, "1,2,3", 0.5, "")]
    [InlineData("F1", "H 5,H 6,G 0,G 1,M 2,G 2,G 3", 2, "", 0.5, "2")]
    [InlineData("F1", "H 5,H 6,G 0,G 1,M 2,G 2,G 3", 2, "2", 0.5, "2")]
    [InlineData("F1", "H 5,H 6,G 0,M 1,G 1,G 2,G 3", 1, "", 0.5, "1,2,3")]
    [InlineData("F0", "G 0,G 1,G 2,O,L 3", 200, "2,3", 0.5, "")]
    [InlineData("F0", "G 0,G 1,L 2,G 2,O,G 3,L 1", 248, "3", 0.0, "")]
    [InlineData("F0", "X 27,G 0,G 1,W,G 2,G 3,G 4,G 5,G 6,O", 219, "1,3", 0.0, "")]
    [InlineData("F0", "G 0,W,G 1,O,G 2,W,G 3,L 2", 8, "1,2,3", 1.5, "")]
    [InlineData("F0", "L 2,G 0,G 1,G 2,O,L 3,W,G 3,L 3,L 3,L 2", 226, "1,2", 0.0, "")]
    [InlineData("F0", "H 5,H 6,G 0,G 1,M 2,G 2,G 3", 2, "2", 0.5, "2")]
    [InlineData("F0", "H 5,H 6,G 0,G 1,G 2,G 3", 100, "1,2,3", 0.5, "2")]
    [InlineData("F0", "H 5,H 6,G 0,M 1,M 2,M 3", 1, "1,2,3", 0.5, "1,2,3")]
    [InlineData("F0", "H 5,H 6,G 0,M 1,M 2,M 3", 1, "", 3.0, "1,2,3")]
    [InlineData("F0", "H 5,H 6,O,G 0,M 1,G 1,G 2,G 3", 0, "1", 0.5, "1")]
    [InlineData("F0", "G 0,O,X 27", 200, "0,2", 0.0, "")]
    [InlineData("F0", "G 0,O,L 2", 235, "0,1", 0.0, "")]
    [InlineData("F1", "G 0", 6, "0", 0.0, "3")]
    [InlineData("F1", "G 0,G 1", 4, "0,1", 0.0, "")]
    [InlineData("F1", "G 0,G 1,W,G 2", 2, "0,1,3", 1.0, "")]
    [InlineData("F1", "G 0,G 1,G 2", 4, "0,2,3", 1.0, "")]
    public void OnlyTheFreshGamesOwnEventsAreDelivered(
        string opening, string window, int leftPacketFrom, string leftResends, double secondsBeforeTheRest, string retraced)
    {
        using var rig = LinkRig.ConnectedByHand();
        int[] retracedIds = [.. retraced.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, opening, retracedIds);
        if (leftResends.Length > 0)
        {
            game.RunBesideLeftResends(window, leftPacket, leftResends, secondsBeforeTheRest, secondsAfterTheRest: 10);
        }
        else
        {
            game.RunHeartbeating((int)(60 * secondsBeforeTheRest));
            game.SendTheRest(window);
            game.RunHeartbeating(60 * 10);
        }

        game.AssertDelivered(NextGameBesideALeftGame.ExpectedAfter(window, opening, retracedIds));
    }

    /// <summary>
    /// As above, game 1 resending the given ids every 0.3 s for good and the next game's server heartbeating, but every
    /// datagram of the next game's own is lost on the way for the given seconds after the travel begins: game 1's are refused
    /// for longer than that, and only the next game's events are delivered. Game 1's opening again ("O") beside the next
    /// game's, which its channel took, changes nothing of that.
    /// </summary>
    [Theory]
    [InlineData("F1", "H 5,H 6,G 0,G 1,G 2,G 3,G 4,G 5,G 6", 0, "2,3", 2.5)]
    [InlineData("F1", "H 5,H 6,G 0,G 1,G 2,G 3,G 4,G 5,G 6", 0, "2,3", 4.0)]
    [InlineData("F1", "H 5,H 6,G 0,G 1,G 2,G 3", 100, "1,2,3", 3.0)]
    [InlineData("F1", "H 5,H 6,G 0,O,G 1,G 2,G 3", 100, "1,2,3", 1.0)]
    [InlineData("F1", "H 5,H 6,G 0,O,L 3,G 1,G 2,G 3,G 4", 148, "2,3", 0.5)]
    [InlineData("F1", "H 5,H 6,G 0,L 1,G 1,G 2,O,G 3,G 4,G 5,G 6", 87, "1,2,3", 1.0)]
    [InlineData("F1", "H 5,H 6,G 0,G 1,L 3,G 2,G 3,O,G 4,G 5,G 6", 74, "2", 1.0)]
    [InlineData("F0", "H 5,H 6,G 0,G 1,G 2,G 3", 100, "1,2,3", 3.0)]
    [InlineData("F0", "H 5,H 6,G 0,O,G 1,G 2,G 3", 100, "1,2,3", 1.0)]
    public void TheFreshGamesOwnGetThroughWhenTheyWereLostForAWhile(
        string opening, string window, int leftPacketFrom, string leftResends, double lostSeconds)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, opening);
        int[] resends = [.. leftResends.Split(',').Select(int.Parse)];
        bool IsLost(int frame) => frame <= 60 * lostSeconds;
        game.RunBesideLeftResendsLosingOwn(60 * 15, leftPacket, resends, (frame, _) => IsLost(frame), frame =>
        {
            if (frame == 30)
            {
                for (int id = window.Split(',').Count(step => step.StartsWith("G ", StringComparison.Ordinal)); id <= 6; id++)
                {
                    game.Unacknowledged[id] = $"17 {id:X2} 05 {0x40 + id:X2}";
                    game.SendAgain(id, IsLost(frame));
                }
            }
        });

        game.AssertOnlyItsOwnDelivered(window, opening);
    }

    /// <summary>
    /// The next game's first sends come on both sides of the frame reading the announcement: the window's before it, the rest
    /// up to 6 at once right after it, before the channel is ready for them, each at the packet id of a first send. Then its
    /// resends of the given ids are lost on the way for the given seconds, while game 1 resends what its channel took every
    /// 0.3 s. A first send that came after the reading tells the next game's content of its id as well as one before it, and
    /// so does one past a burst lost in the window ("X n"): game 1's is refused, and only the next game's events are
    /// delivered, each once, with nothing reconnecting.
    /// </summary>
    [Theory]
    [InlineData("F0", "G 0,G 1", 109, "1,3", "3", 1.0)]
    [InlineData("F0", "G 0,G 1", 109, "1,3", "3", 3.0)]
    [InlineData("F0", "G 0,G 1,G 2", 20, "1,2,3", "3", 2.0)]
    [InlineData("F0", "G 0", 200, "1,2,3", "2,3", 2.0)]
    [InlineData("F1", "G 0,G 1", 99, "2,3", "2,3", 2.0)]
    [InlineData("F1", "G 0,X 35", 244, "2", "2", 2.0)]
    [InlineData("F0", "G 0,G 1,X 20", 120, "2,3", "3", 2.0)]
    [InlineData("F1", "G 0,X 12", 60, "1,2,3", "1,3", 3.0)]
    public void AFirstSendAfterTheAnnouncementIsReadCountsAsTheGamesOwn(
        string opening, string window, int leftPacketFrom, string leftResends, string lostIds, double lostSeconds)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, opening);
        game.SendTheRest(window);
        int[] resends = [.. leftResends.Split(',').Select(int.Parse)], lost = [.. lostIds.Split(',').Select(int.Parse)];
        game.RunBesideLeftResendsLosingOwn(
            60 * 15, leftPacket, resends, (frame, id) => frame <= 60 * lostSeconds && lost.Contains(id));

        game.AssertOnlyItsOwnDelivered(window, opening);
    }

    /// <summary>
    /// Game 1's opening again ("O") is all that comes of a game after home's announcement and before the frame reads it, under
    /// packet ids from the given one; the next game (F1) opens only after the reading, and sends all of its 1 to 6 at once,
    /// under packet ids from 0, before the channel is ready for them. Game 1 resends the given ids every 0.3 s. Its opening
    /// came first, but what opens otherwise than any left game did is the next game: game 1's resends are refused, and only
    /// the next game's events are delivered, each once, with nothing reconnecting.
    /// </summary>
    [Theory]
    [InlineData("O", 32, "1,2")]
    [InlineData("O", 2, "1,2,3")]
    [InlineData("O", 254, "1,2,3")]
    [InlineData("L 2,L 2,L 1,O,L 2,O", 52, "0,1")]
    [InlineData("H 5,H 6,L 1,O", 234, "0,1,2")]
    public void AFreshOpeningAfterTheReadingIsTheGamesBesideGameOnesBeforeIt(string window, int leftPacketFrom, string leftResends)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, "F1");
        game.Unacknowledged[0] = "17 00 05 F1";
        rig.Receive($"29 {game.NextPacket++:X2} {game.Unacknowledged[0]}");
        game.RunBesideLeftResends(window, leftPacket, leftResends, secondsBeforeTheRest: 0, secondsAfterTheRest: 15);

        game.AssertOnlyItsOwnDelivered(window, "F1");
    }

    /// <summary>
    /// Game 1's copies of its opening and of what its channel took for 1 and 2 come under packet ids from the given one before
    /// the frame reads home's announcement, as a game launched again would send them; the next game (F5) opens only after the
    /// reading, under packet id 0, and another opening (a stray's) comes under packet id 0 too, before the next game's 1 to 6.
    /// Nothing tells which of the two fresh openings is the next game's: neither takes the place of game 1's copy, and the
    /// next game's own are delivered.
    /// </summary>
    [Theory]
    [InlineData("O,L 1,L 2", 5, "F6")]
    [InlineData("O,L 1", 5, "F6")]
    [InlineData("O,L 1,L 2", 5, "86")]
    public void TwoFreshOpeningsAfterTheReadingBesideGameOnesCopies(string window, int leftPacketFrom, string strayOpening)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, _) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, "F5");
        game.Unacknowledged[0] = "17 00 05 F5";
        rig.Receive($"29 {game.NextPacket++:X2} {game.Unacknowledged[0]}");
        rig.Receive($"29 00 17 00 05 {strayOpening}");
        game.SendTheRest(window);
        game.RunHeartbeating(60 * 15);

        game.AssertOnlyItsOwnDelivered(window, "F5");
    }

    /// <summary>
    /// Game 1 launched again (F0) opens before the frame reads home's announcement and sends the window's first events; after
    /// the reading, before the channel is ready, another opening comes under the given packet id: a stray's that no left game
    /// had (F5), or game 1's copy of its own (F0) under a packet id below the relaunch's, as if it were that of a fresh channel.
    /// Game 1 resends the given ids every 0.3 s under its packet ids from the given one; the relaunch sends the retraced ids
    /// with game 1's contents, as a game launched again may. The game launched again is the one awaited: its own are
    /// delivered, each once, and nothing of the other's.
    /// </summary>
    [Theory]
    [InlineData("G 0", "F5", 0, 100, "1,2")]
    [InlineData("G 0,G 1,G 2", "F5", 0, 100, "3")]
    [InlineData("G 0,G 1,G 2", "F5", 40, 100, "0,1,2,3")]
    [InlineData("G 0,G 1,G 2,O", "F5", 0, 100, "0,1")]
    [InlineData("X 2,G 0,G 1,G 2", "F5", 0, 100, "0,1")]
    [InlineData("X 5,G 0,X 2,G 1,G 2", "F0", 2, 3, "1,2")]
    [InlineData("X 5,G 0,G 1,G 2", "F5", 2, 100, "1,2", "1,2")]
    [InlineData("X 5,G 0,G 1", "F5", 0, 100, "1,2", "1")]
    public void AnotherOpeningAfterTheReadingTakesNothingOfARelaunchsPlace(
        string window, string otherOpening, int otherPacketId, int leftPacketFrom, string leftResends, string retraced = "")
    {
        using var rig = LinkRig.ConnectedByHand();
        int[] retracedIds = [.. retraced.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, "F0", retracedIds);
        rig.Receive($"29 {otherPacketId:X2} 17 00 05 {otherOpening}");
        game.RunBesideLeftResends(window, leftPacket, leftResends, secondsBeforeTheRest: 0, secondsAfterTheRest: 15);

        game.AssertDelivered(NextGameBesideALeftGame.ExpectedAfter(window, "F0", retracedIds));
    }

    /// <summary>
    /// Two games left behind: a game X that opened as given, whose channel took the given contents for its ids up to the given
    /// one (4n, as the fresh game's), then game 1 (F0, 21 to 23), then home, which announces a fresh game (F2) whose first
    /// sends carry what X's channel took. Game 1 resends as given. What X sent for an id says nothing of the fresh game's: game
    /// 1's is refused and never delivered in the fresh game's place, whatever the link does after.
    /// </summary>
    [Theory]
    [InlineData("F1", 1, "G 0,G 1,G 2,G 3,G 4,G 5", 1, "1,2,3", 1.5)]
    [InlineData("F1", 1, "G 0,G 1,G 2,G 3,G 4,G 5", 1, "1", 1.5)]
    [InlineData("F1", 3, "G 0,G 1,G 2,G 3,G 4,G 5", 1, "2,3", 1.5)]
    [InlineData("F1", 3, "G 0,G 1,G 2,G 3,G 4,G 5,G 6", 0, "2,3", 0.5)]
    public void NothingOfGameOnesIsDeliveredBesideTwoGamesLeftBehind(
        string firstOpening, int firstsLast, string window, int leftPacketFrom, string leftResends, double secondsBeforeTheRest)
    {
        using var rig = LinkRig.ConnectedByHand();
        NextGameBesideALeftGame.PlayFirstGameThenHome(rig, firstOpening, firstsLast, firstGamesContent: 0x40);
        rig.Step();
        byte homeId = NextGameBesideALeftGame.PlayGameThenHome(rig);
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent();
        rig.Receive($"A9 {homeId + 1:X2} {NextGameBesideALeftGame.HomesEvent(homeId, homeId)}");
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindow(rig, homeId, window, leftPacketFrom, "F2");
        rig.Step();
        game.HearAcknowledgements();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        game.RunBesideLeftResends(window, leftPacket, leftResends, secondsBeforeTheRest, secondsAfterTheRest: 15);
        string[] expected = [.. NextGameBesideALeftGame.ExpectedAfter(window, "F2")];
        string[] delivered = rig.Payloads();
        Assert.True(
            delivered.SequenceEqual(expected.Take(delivered.Length)),
            $"delivered {string.Join(' ', delivered)}; reconnected: {rig.HasReconnected}; warnings: "
            + string.Join(" | ", rig.Log.Warnings.TakeLast(4)));
    }
}
