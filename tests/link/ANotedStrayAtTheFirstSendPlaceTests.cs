using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Before the frame reads home's announcement, game 1, left behind, sends once (no resends after) an event where the next
/// game's first send for that id would sit; the next game sends its own for the id later, after the given seconds. Only the
/// next game's events are delivered, each once, and nothing reconnects.
/// </summary>
public sealed class ANotedStrayAtTheFirstSendPlaceTests
{
    [Theory]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4", 4, 5.0, "F1")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4", 4, 5.0, "F0")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 4, 5.0, "F1")]
    [InlineData("H 4,G 0,G 1,G 2,G 3,L 4", 4, 5.0, "F1")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,G 4,L 5", 5, 5.0, "F1")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,G 4,L 5,L 6", 5, 5.0, "F1")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,G 4,L 5", 5, 10.0, "F1")]
    public void TheNextGamesOwnEventIsDelivered(string window, int leftPacketFrom, double secondsBeforeTheRest, string opening)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, _) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, opening);
        int before = (int)(60 * secondsBeforeTheRest);
        game.RunHeartbeating(before);
        game.SendTheRest(window);
        game.RunHeartbeating(60 * 5);
        game.AssertOnlyItsOwnDelivered(window, opening);
    }
}
