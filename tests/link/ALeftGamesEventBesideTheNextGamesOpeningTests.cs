using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A game left behind that speaks again while the next game opens, before the frame has read home's announcement of it or once
/// the travel has begun, played
/// by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05) unless a StateOfConsole announces a
/// travel. Both games' packet ids start from 0, so what the left one sends lies close behind the next one's opening.
/// </summary>
public sealed class ALeftGamesEventBesideTheNextGamesOpeningTests
{
    /// <summary>
    /// Game 1 opens (F0) and sends 1 to 3 under packet ids 2 to 4; home opens (0A), sends 1 to 3, stays on for the given
    /// seconds with an event every second, and announces the next game. Before the frame reads that, or once it has and the
    /// travel has begun where told, game 2 opens (F1) under packet id 0 and game 1, left behind, sends the given ids of its
    /// own, which it had yet to send (content 2x), under packet ids from the given one on; the frame then begins the travel.
    /// Game 2 sends its 1 to the given last at once under packet ids from 1 on, and the rest up to 6 0.75 s later; it resends
    /// what it has sent and not heard acknowledged every 0.5 s, taking an acknowledgement by its event id alone. Only game 2's
    /// events are delivered, each once, the travel ends and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 4 }, 4, 3, false)]
    [InlineData(0, new[] { 4 }, 5, 3, false)]
    [InlineData(0, new[] { 4, 5 }, 5, 6, false)]
    [InlineData(31, new[] { 4 }, 4, 3, false)]
    [InlineData(31, new[] { 4 }, 5, 3, false)]
    [InlineData(31, new[] { 4, 5 }, 4, 3, false)]
    [InlineData(31, new[] { 5 }, 30, 3, false)]
    [InlineData(31, new[] { 4 }, 5, 6, false)]
    [InlineData(0, new[] { 4 }, 4, 3, true)]
    [InlineData(0, new[] { 4 }, 5, 3, true)]
    [InlineData(0, new[] { 4, 5 }, 5, 6, true)]
    [InlineData(31, new[] { 4 }, 4, 3, true)]
    [InlineData(31, new[] { 4 }, 5, 3, true)]
    [InlineData(31, new[] { 4, 5 }, 4, 3, true)]
    [InlineData(31, new[] { 5 }, 30, 3, true)]
    [InlineData(31, new[] { 4 }, 5, 6, true)]
    public void OnlyTheNextGamesOwnEventsAreDelivered(
        int homeSeconds, int[] leftSends, int firstLeftPacket, int gameSendsAtOnce, bool isTravelBegunFirst)
    {
        using var rig = LinkRig.ConnectedByHand();
        NextGameBesideALeftGame.PlayToHomesAnnouncement(rig, homeSeconds: homeSeconds);
        var game = NextGameBesideALeftGame.OpenFreshGame(rig, sendsAtOnce: 0, isTravelBegunFirst);
        byte leftPacket = (byte)firstLeftPacket;
        foreach (int id in leftSends)
        {
            rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        if (!isTravelBegunFirst)
        {
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        }

        for (int id = 1; id <= gameSendsAtOnce; id++)
        {
            game.Send(id);
        }

        game.Run(60 * 4, beforeFrame: frame =>
        {
            if (frame == 45)
            {
                for (int id = gameSendsAtOnce + 1; id <= 6; id++)
                {
                    game.Send(id);
                }
            }
        });

        game.AssertDelivered([$"{(int)ConsoleState.PreLaunchGame:X2}", "F1", "41", "42", "43", "44", "45", "46"]);
    }
}
