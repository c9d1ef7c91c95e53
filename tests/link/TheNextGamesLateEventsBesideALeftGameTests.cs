using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Before the frame reads home's announcement of the next game, the next game opens and a game of its kind left behind
/// speaks in its run under ids that home's acknowledgements named; the next game sends its own of those ids only late, or
/// not at all. Played by hand: home is 0x80 ("A9"), the games 0 ("29").
/// </summary>
public sealed class TheNextGamesLateEventsBesideALeftGameTests
{
    /// <summary>
    /// As in the left game's run beside the next game's opening: "G n" is game 2's event n (its opening for 0, 4n otherwise),
    /// "L n" game 1's event n (2n, or 6n for "M n") under its next packet id from the given one, "O" game 1's opening again, "H n" home's
    /// event n (3n). The frame begins the travel; after the given seconds game 2 sends the rest up to its last, one every
    /// given seconds, losing the first send of those listed, and resends what it has not heard acknowledged every 0.5 s, taking an acknowledgement by
    /// its event id alone. Only game 2's events are delivered, each once, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, "F1", 2.0, 6, "")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, "F1", 4.0, 6, "")]
    [InlineData("H 4,G 0,G 1,G 2,G 3,L 4", 5, "F1", 2.0, 6, "")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, "F0", 2.0, 6, "")]
    [InlineData("H 5,H 6,G 0,G 1,L 2,L 3,L 4,L 5,L 6", 2, "F1", 2.0, 6, "")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, "F1", 1.2, 6, "5")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, "F1", 0.0, 6, "4,5,6")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, "F1", 0.0, 4, "")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, "F1", 0.0, 3, "")]
    [InlineData("H 4,G 0,G 1,G 2,G 3,L 4", 5, "F0", 2.0, 6, "")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, "F1", 0.0, 6, "", 1.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, "F0", 0.5, 6, "", 2.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 5,L 6", 5, "F1", 0.0, 6, "", 1.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,M 5,L 5", 5, "F1", 0.0, 6, "")]
    public void OnlyTheNextGamesOwnEventsAreDelivered(
        string window, int leftPacketFrom, string opening, double secondsBeforeTheRest, int last, string lostFirst,
        double secondsBetween = 0)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, _) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, opening);
        game.Run((int)(60 * secondsBeforeTheRest));
        var lost = lostFirst.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        bool isFirstOfTheRest = true;
        for (int id = 1; id <= last; id++)
        {
            if (!window.Contains($"G {id}", StringComparison.Ordinal))
            {
                if (!isFirstOfTheRest)
                {
                    game.Run((int)(60 * secondsBetween));
                }

                isFirstOfTheRest = false;

                if (lost.Contains(id))
                {
                    game.Unacknowledged[id] = $"17 {id:X2} 05 {0x40 + id:X2}";
                }
                else
                {
                    game.Send(id);
                }
            }
        }

        game.Run(60 * 5);
        string[] homes = [.. window.Split(',').Where(step => step.StartsWith("H ", StringComparison.Ordinal) && step != "H 4")
            .Select(step => $"{0x30 + int.Parse(step[2..]):X2}")];
        string[] games = [.. Enumerable.Range(1, last).Select(id => $"{0x40 + id:X2}")];
        Assert.True(
            rig.Payloads().SequenceEqual([$"{(int)ConsoleState.PreLaunchGame:X2}", .. homes, opening, .. games])
            && game.Unacknowledged.Count == 0 && !rig.HasReconnected
            && rig.Client.clientState == PlayerCommsClient.CURRENT_CLIENT_STATE.Connected,
            $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', game.Unacknowledged.Keys)} "
            + $"acknowledged; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}");
    }
}
