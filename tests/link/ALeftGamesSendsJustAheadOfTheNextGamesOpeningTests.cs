using System.Diagnostics;
using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Once the frame has read home's announcement of the next game and the travel has begun, game 1, left behind, speaks just
/// ahead of the next game's opening, under packet ids that the next game's fresh channel would use for the same event ids.
/// Played by hand: home is 0x80 ("A9"), the games 0 ("29").
/// </summary>
public sealed class ALeftGamesSendsJustAheadOfTheNextGamesOpeningTests
{
    /// <summary>
    /// Game 1 opens (F0) and sends 1 to 3 under packet ids 2 to 4; home opens, sends 1 to 3 and announces the next game with
    /// its 4; the frame reads it. Then, all at once, the window plays: "L e p" game 1's event e (2e) under packet id p, "G e"
    /// game 2's event e (its opening F1 for 0, 4e otherwise) under the packet id that its opening's (given) and e give, "C e"
    /// a late copy of home's e, which the controller acknowledges and game 2 takes for its own. Game 2 sends the rest up to
    /// 6, resends what it has not heard acknowledged every 0.5 s, for 5 s. Only game 2's events are delivered, each once, and nothing
    /// reconnects.
    /// </summary>
    [Theory]
    [InlineData(1, "L 4 5,G 0,G 1,G 2,G 3,G 4")]
    [InlineData(1, "L 4 5,G 0,G 1,G 2,G 3")]
    [InlineData(1, "L 4 5,C 4,G 0,G 1,G 2,G 3")]
    [InlineData(254, "L 4 2,C 4,G 0,G 1,G 2,G 3")]
    [InlineData(1, "L 1 2,L 2 3,L 3 4,L 4 5,G 0,G 1,G 2,G 3,G 4")]
    [InlineData(1, "L 5 6,G 0,G 1,G 2,G 3,G 4")]
    [InlineData(0, "L 6 6,G 0,G 1,G 2,G 3,G 4,G 5")]
    [InlineData(1, "L 3 4,C 3,G 0,G 1,G 2,G 4")]
    public void OnlyTheNextGamesOwnEventsAreDelivered(int openingPacket, string window)
    {
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = PlayToTheTravelBegun(rig);
        var game = new NextGameBesideALeftGame(rig, nextPacket: (byte)(openingPacket + 7));
        foreach (string step in window.Split(','))
        {
            string[] parts = step.Split(' ');
            int id = int.Parse(parts[1]);
            switch (parts[0])
            {
                case "G":
                    game.Unacknowledged[id] = id == 0 ? "17 00 05 F1" : $"17 {id:X2} 05 {0x40 + id:X2}";
                    rig.Receive($"29 {(byte)(openingPacket + id):X2} {game.Unacknowledged[id]}");
                    break;
                case "L":
                    rig.Receive($"29 {int.Parse(parts[2]):X2} 17 {id:X2} 05 {0x20 + id:X2}");
                    break;
                case "C":
                    rig.Receive($"A9 {id + 1:X2} {NextGameBesideALeftGame.HomesEvent(homeId, id)}");
                    break;
            }
        }

        game.HearAcknowledgements();
        game.SendTheRest(window);
        game.Run(60 * 5);
        game.AssertDelivered(GamesOwn);
    }

    /// <summary>
    /// Once the travel has begun, a hostile console sends a thousand datagrams of the game's kind under the packet ids that a
    /// fresh channel opening at 0 would give them, with contents of its own, and then game 2 opens and sends its 1 to 6. No
    /// frame takes long, nothing but game 2's own is delivered, and nothing reconnects.
    /// </summary>
    [Fact]
    public void AThousandDatagramsJustAheadOfTheOpeningTakeNoLongFrame()
    {
        using var rig = LinkRig.ConnectedByHand();
        PlayToTheTravelBegun(rig);
        var stopwatch = Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++)
        {
            int id = 1 + (i % 62);
            rig.Receive($"29 {id:X2} 17 {id:X2} 05 {0x80 + (i % 0x70):X2}");
        }

        double flood = stopwatch.Elapsed.TotalMilliseconds;
        var game = new NextGameBesideALeftGame(rig, nextPacket: 1);
        game.Unacknowledged[0] = "17 00 05 F1";
        stopwatch.Restart();
        rig.Receive($"29 00 {game.Unacknowledged[0]}");
        double opening = stopwatch.Elapsed.TotalMilliseconds, longest = 0;
        game.SendTheRest("");
        game.Run(60 * 5, _ => stopwatch.Restart(), _ => longest = Math.Max(longest, stopwatch.Elapsed.TotalMilliseconds));
        Assert.True(opening < 50 && longest < 50, $"flood {flood:F1} ms; opening {opening:F1} ms; longest frame {longest:F1} ms");
        game.AssertDelivered(GamesOwn);
    }

    /// <summary>Home's announcement, then game 2's opening and its 1 to 6: all that is to be delivered.</summary>
    private static readonly string[] GamesOwn =
        [$"{(int)ConsoleState.PreLaunchGame:X2}", "F1", "41", "42", "43", "44", "45", "46"];

    /// <summary>
    /// Plays to home's announcement of the next game, has the frame read it and begin the travel, and forgets what was sent.
    /// Returns the announcement's event id.
    /// </summary>
    private static byte PlayToTheTravelBegun(LinkRig rig)
    {
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig);
        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        rig.Step();
        rig.TakeSent();
        return homeId;
    }
}
