using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>
/// Before the frame reads home's announcement of the next game, the next game opens and sends its first events. The console
/// started it before the controller's acknowledgements of home's announcement and of home's last events reached it, and hands
/// those to the next game, which takes each by its event id for its own and never sends that again. Played by hand: home is
/// 0x80 ("A9"), the games 0 ("29").
/// </summary>
public sealed class TheNextGamesFirstEventsThatHomesAcksNamedTests
{
    /// <summary>
    /// The window as in <see cref="NextGameBesideALeftGame.PlayWindow"/>, the next game opening with the given content (F0
    /// is game 1 launched again). Once the travel has begun, the next game sends the rest up to the given last, heartbeating
    /// every 0.5 s. Every event of its is delivered, each once and in order, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,G 4,G 5,G 6", "F1", 8)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,G 4,G 5,G 6", "F0", 8)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,G 4", "F1", 8)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3", "F1", 8)]
    public void EveryEventOfTheNextGameIsDelivered(string window, string opening, int last)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, _) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom: 0, opening);
        game.SendTheRest(window);
        for (int id = 7; id <= last; id++)
        {
            game.Send(id);
        }

        game.RunHeartbeating(60 * 20);

        game.AssertDelivered(
        [
            .. NextGameBesideALeftGame.ExpectedAfter(window, opening),
            .. Enumerable.Range(7, last - 6).Select(id => $"{0x40 + id:X2}"),
        ]);
    }
}
