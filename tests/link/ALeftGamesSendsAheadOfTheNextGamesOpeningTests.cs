using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>
/// Before the frame reads home's announcement of the next game, game 1, left behind, speaks before the next game opens, under
/// packet ids that follow the next game's opening's by the event ids it sends. Played by hand: home is 0x80 ("A9"), the games
/// 0 ("29").
/// </summary>
public sealed class ALeftGamesSendsAheadOfTheNextGamesOpeningTests
{
    /// <summary>
    /// Steps as in <see cref="NextGameBesideALeftGame.PlayWindow"/>; game 2 opens F1, or F0 where it is game 1 launched again.
    /// Game 2 sends the rest up to 6 after the given seconds and resends what it has not heard acknowledged. Only game 2's
    /// events are delivered, each once, and nothing reconnects. The acknowledgement of home's announcement, 4, goes to home.
    /// </summary>
    [Theory]
    [InlineData("H 5,G 0,G 1,G 2,G 3,G 4,G 5", 5, 0.0)]
    [InlineData("H 5,G 0,G 1,G 2,G 3,L 5", 5, 0.0)]
    [InlineData("H 5,L 5,G 0,G 1,G 2,G 3,G 4,G 5", 5, 0.0)]
    [InlineData("H 5,L 5,W,G 0,G 1,G 2,G 3,G 4,G 5", 5, 0.0)]
    [InlineData("L 5,H 5,G 0,G 1,G 2,G 3,G 4,G 5", 5, 0.0)]
    [InlineData("H 5,O,L 5,G 0,G 1,G 2,G 3,G 4,G 5", 4, 0.0)]
    [InlineData("H 5,L 5,G 0,G 1,G 2,G 3,G 4", 5, 0.0)]
    [InlineData("H 5,M 5,G 0,G 1,G 2,G 3,G 4,G 5", 5, 0.0)]
    public void OnlyTheNextGamesOwnEventsAreDelivered(
        string window, int leftPacketFrom, double secondsBeforeTheRest, string opening = "F1")
    {
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig);
        var (game, _) = NextGameBesideALeftGame.PlayWindow(rig, homeId, window, leftPacketFrom, opening);
        rig.Step();
        game.HearAcknowledgements();

        // The acknowledgement of home's announcement reached home, not the game.
        if (window.Contains("G 4", StringComparison.Ordinal))
        {
            game.Unacknowledged.TryAdd(4, "17 04 05 44");
        }

        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        int before = (int)(60 * secondsBeforeTheRest);
        game.Run(before);
        game.SendTheRest(window);
        game.Run(60 * 5);
        game.AssertOnlyItsOwnDelivered(window, opening);
    }
}
