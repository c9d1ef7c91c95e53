using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Before the frame reads home's announcement of the next game, a game of its kind left behind speaks ahead of the next
/// game's opening (F1, or F0 as the left one opened: the same game launched again), under packet ids that the next game's
/// first sends take too; home acknowledged after its announcement. Played by hand: home is 0x80 ("A9"), the games 0 ("29").
/// </summary>
public sealed class ALeftGamesEventsAheadOfTheNextGamesOpeningTests
{
    /// <summary>
    /// The window as in <see cref="NextGameBesideALeftGame.PlayWindow"/>: home resends copies of ids it sent before its
    /// announcement, which the controller acknowledges; game 1 resends its own under its next packet ids from the given one;
    /// game 2 sends its opening a few times, then its 1 to 3, so that a resend of game 1's and game 2's first send of an id
    /// share a packet id. The frame then begins the travel; game 2 resends what it has not heard acknowledged every 0.5 s and
    /// sends the rest up to 6. Game 2's events are all delivered, each once, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData("H 2,H 3,G 0,G 0,G 0,G 1,G 2,G 3", 5)]
    [InlineData("H 2,H 3,L 3,G 0,G 0,G 0,G 1,G 2,G 3", 5)]
    [InlineData("H 2,H 3,L 3,W,G 0,G 0,G 0,G 1,G 2,G 3", 5)]
    [InlineData("H 1,H 2,H 3,L 1,L 2,L 3,G 0,G 0,G 0,G 0,G 1,G 2,G 3", 5)]
    [InlineData("H 2,H 3,G 0,G 0,G 0,G 1,G 2,G 3", 5, "F0")]
    [InlineData("H 2,H 3,O,G 0,G 0,G 0,G 1,G 2,G 3", 5, "F0")]
    [InlineData("H 2,H 3,G 0,G 0,G 0,G 1,G 2,G 3,O", 5, "F0")]
    [InlineData("H 2,H 3,G 0,G 0,G 0,O,G 1,G 2,G 3", 5, "F0")]
    public void OnlyTheNextGamesOwnEventsAreDelivered(string window, int leftPacketFrom, string opening = "F1")
    {
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig);
        var (game, _) = NextGameBesideALeftGame.PlayWindow(rig, homeId, window, leftPacketFrom, opening);
        rig.Step();
        foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
        {
            game.Unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
        }

        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        game.SendTheRest(window);
        game.Run(60 * 5);
        string[] expected = [$"{(int)ConsoleState.PreLaunchGame:X2}", opening, "41", "42", "43", "44", "45", "46"];
        Assert.True(
            rig.Payloads().SequenceEqual(expected)
            && game.Unacknowledged.Count == 0 && !rig.HasReconnected
            && rig.Client.clientState == PlayerCommsClient.CURRENT_CLIENT_STATE.Connected,
            $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', game.Unacknowledged.Keys)} "
            + $"acknowledged; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}");
    }
}
