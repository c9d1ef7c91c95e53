using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Before the frame reads home's announcement of the next game, the next game opens (F1) and a game of its kind left behind
/// speaks in its run; home acknowledged after its announcement. Played by hand: home is 0x80 ("A9"), the games 0 ("29").
/// </summary>
public sealed class ALeftGamesNewEventsInTheNotedRunTests
{
    /// <summary>
    /// Game 1 opens (F0) and sends 1 to 3 (2x); home opens, sends 1 to 3 and announces the next game with its 4. Then, in the
    /// given order: "G n" is game 2's event n (its opening for 0, 4n otherwise) under its next packet id from 0; "L n" game
    /// 1's event n (2n) under its next packet id from the given one; "O" game 1's opening again; "H n" home's event n (3n),
    /// its announcement for 4, under home's next packet id. The frame then waits the given seconds and begins the travel;
    /// game 2 resends what it has not heard acknowledged every 0.5 s, taking an acknowledgement by its event id alone, and
    /// sends the rest up to 6 once the given seconds have passed. Only game 2's events are delivered, each once, and nothing
    /// reconnects.
    /// </summary>
    [Theory]
    [InlineData("H 4,G 0,G 1,G 2,G 3,L 4", 5, 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,L 2,L 3,L 4,L 5,L 6", 2, 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, 1.5)]
    [InlineData("H 5,G 0,G 1,G 2,G 3,H 4,L 4,L 5", 5, 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,O,L 4,L 5,L 6", 5, 0.0)]
    [InlineData("H 5,H 6,G 0,O,G 1,G 2,G 3,L 4", 5, 0.0)]
    [InlineData("H 4,G 0,G 1,G 2,G 3,L 4", 5, 0.0, 1.0)]
    [InlineData("H 5,H 6,G 0,G 1,L 2,L 3,L 4,L 5,L 6", 2, 0.0, 1.0)]
    public void OnlyTheNextGamesOwnEventsAreDelivered(
        string window, int leftPacketFrom, double secondsHeld, double secondsBeforeTheRest = 0)
    {
        const string opening = "F1";
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig);
        var (game, _) = NextGameBesideALeftGame.PlayWindow(rig, homeId, window, leftPacketFrom, opening);
        rig.Step();
        if (secondsHeld > 0)
        {
            rig.Wait(secondsHeld);
        }

        foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
        {
            game.Unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
        }

        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        game.Run((int)(60 * secondsBeforeTheRest));
        game.SendTheRest(window);

        game.Run(60 * 5);
        game.AssertOnlyItsOwnDelivered(window, opening);
    }
}
