using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Before the frame reads home's announcement of the next game, the next game opens (F1) and game 1, left behind, speaks in
/// its run; after the travel, game 1 goes on resending what it never heard acknowledged. Played by hand: home is 0x80
/// ("A9"), the games 0 ("29").
/// </summary>
public sealed class ALeftGameResendingThroughTheNotedRunTests
{
    /// <summary>
    /// Steps as in <see cref="ALeftGamesNewEventsInTheNotedRunTests"/>, and "W" lets 0.3 s pass. Game 2 opens F1, or F0 where
    /// it is game 1 launched again. Once the travel has begun, game 1 resends the given ids (2n) every 0.3 s under its next
    /// packet ids, and game 2 sends the rest up to 6 after the given seconds. Only game 2's events are delivered, each once,
    /// within the seconds after the rest that are given, and nothing reconnects. "X n" rows lose a burst of game 2's datagrams
    /// between its first sends: those after the loss count as its first sends all the same.
    /// </summary>
    [Theory]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, "4,5,6", 1.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4", 5, "4", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4", 5, "4", 1.0)]
    [InlineData("H 4,G 0,G 1,G 2,G 3,L 4", 5, "4", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, "4,5,6", 1.0, "F0")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6,W,W,W,W,W,W,W", 5, "4,5,6", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,L 3,L 4", 5, "3,4", 0.0)]
    [InlineData("H 5,H 6,L 4,G 0,G 1,G 2,G 3", 5, "4", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,H 4", 5, "4", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6", 5, "4,5,6", 0.0)]
    [InlineData("H 5,H 6,G 0,L 1,L 2,L 3,W,L 1,L 2,L 3,W,L 1,L 2,L 3,W,L 1,L 2,L 3,W,L 1,L 2,L 3,W,L 1,L 2,L 3", 5, "1,2,3", 0.0)]
    [InlineData("H 5,H 6,G 0,L 1,L 2,L 3,W,L 1,L 2,L 3,W,L 1,L 2,L 3,W,L 1,L 2,L 3,W,L 1,L 2,L 3,W,L 1,L 2,L 3", 5, "1,2,3", 1.0)]
    [InlineData("H 5,H 6,G 0,G 1,L 2,L 3,W,L 2,L 3,W,L 2,L 3,W,L 2,L 3,W,L 2,L 3,W,L 2,L 3,W,L 2,L 3", 5, "2,3", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6,W,L 4,L 5,L 6,W,L 4,L 5,L 6,W,L 4,L 5,L 6", 5, "4,5,6", 1.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4,L 5,L 6,W,L 4,L 5,L 6,W,L 4,L 5,L 6,W,L 4,L 5,L 6", 5, "4,5,6", 0.0)]
    [InlineData("H 5,H 6,O,G 0,L 1,L 2", 5, "1,2", 0.0, "F0")]
    [InlineData("H 5,H 6,G 0,O,L 1,L 2,L 3", 120, "1,2,3", 0.0, "F0")]
    [InlineData("H 5,H 6,G 0,O,L 1,L 2,L 3", 5, "1,2,3", 0.0)]
    [InlineData("H 5,H 6,G 0,O,L 1,L 2,L 3", 5, "1,2,3", 1.0)]
    [InlineData("H 5,H 6,G 0,O,L 1,L 2,L 3", 40, "1,2,3", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,O,L 2,L 3", 5, "2,3", 0.0)]
    [InlineData("H 5,H 6,G 0,O,L 1,O,L 2,O,L 3", 2, "1,2,3", 0.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,O,L 3,O,L 3,O,L 3,O,L 3", 5, "3", 0.0)]
    [InlineData("H 5,H 6,O,L 1,G 0,L 2,L 3", 5, "1,2,3", 0.0)]
    [InlineData("H 5,H 6,G 0,O,L 1,L 2,L 3", 1, "1,2,3", 0.0)]
    [InlineData("H 5,H 6,G 0,L 1,O,L 2", 1, "1,2,3", 0.0)]
    [InlineData("H 5,H 6,O,G 0,O,L 1", 5, "1", 0.0)]
    [InlineData("H 5,H 6,G 0,O,G 0,L 1", 5, "1", 0.0)]
    [InlineData("H 5,H 6,G 0,O,L 1,W,W,W,W,W,W,W,W,W,W,W,W,O,L 1", 5, "1", 0.0)]
    [InlineData("H 5,H 6,G 0,O,L 1,L 2,L 3", 63, "1,2,3", 0.0)]
    [InlineData("H 5,H 6,G 0,O,L 1,L 2,L 3", 250, "1,2,3", 0.0)]
    [InlineData("H 5,H 6,G 0,O,L 1,L 2,L 3", 5, "1,2,3", 3.0)]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,L 4", 4, "4", 5.0)]
    [InlineData("H 5,H 6,G 0,X 4,G 0,G 1,G 2,G 3", 120, "1,2,3", 0.0, "F0")]
    [InlineData("H 5,H 6,G 0,X 5,G 0", 120, "1,2,3", 1.0, "F0")]
    [InlineData("H 5,H 6,O,L 1,L 2,X 30,G 0,G 1,G 2,G 3", 0, "1,2", 0.0, "F0")]
    [InlineData("H 5,H 6,O,X 9,G 0,G 1,G 2,G 3", 0, "1", 0.0, "F0")]
    [InlineData("H 4,G 0,G 1,G 2,X 23,G 3,G 4,G 5,G 6", 100, "1,2,3", 0.0)]
    [InlineData("H 4,G 0,G 1,G 2,X 23,G 3,G 4,G 5,G 6", 100, "1,2,3", 0.0, "F0", 15)]
    [InlineData("H 4,G 0,G 1,X 10,G 2,G 3,X 20,G 4,G 5,G 6", 200, "1", 0.0)]
    public void OnlyTheNextGamesOwnEventsAreDelivered(
        string window, int leftPacketFrom, string leftResends, double secondsBeforeTheRest, string opening = "F1",
        int secondsAfterTheRest = 5) =>
        PlayTheTravel(window, leftPacketFrom, leftResends, secondsBeforeTheRest, opening, secondsAfterTheRest);

    /// <summary>
    /// As above, where the next game sends all of its first events before the frame reads the announcement and nothing after
    /// them, holding those that home's acknowledgements named acknowledged: they are delivered within 12 s all the same.
    /// </summary>
    [Theory]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,G 4,G 5,G 6", 120, "1,2,3")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,G 3,G 4,G 5,G 6,O,L 1,L 2,L 3", 40, "1,2,3")]
    [InlineData("H 4,G 0,G 1,G 2,G 3,G 4,G 5,G 6", 120, "1,2,3")]
    [InlineData("H 5,H 6,G 0,G 1,G 2,X 23,G 3,G 4,G 5,G 6", 100, "1,2,3")]
    [InlineData("H 5,H 6,G 0,X 12,G 1,G 2,G 3,G 4,G 5,G 6", 100, "1,2")]
    public void TheEventsThatAnIdleNextGameHoldsAcknowledgedAreDelivered(string window, int leftPacketFrom, string leftResends) =>
        PlayTheTravel(window, leftPacketFrom, leftResends, secondsBeforeTheRest: 0, opening: "F1", secondsAfterTheRest: 12);

    /// <summary>
    /// As above, but the network loses the next game's first send of an id ("Z n"), which the game holds acknowledged where
    /// home's acknowledgement named it, and game 1's datagram of that id comes a loss's worth of packet ids after the game's
    /// first sends, while the game's later first sends show where its own lay, or go on from elsewhere. Nothing of game 1's is
    /// delivered in the game's place, whatever the link does after.
    /// </summary>
    [Theory]
    [InlineData("G 0,G 1,G 2,G 3,Z 4,L 4,G 5,G 6", 12, "F1")]
    [InlineData("G 0,G 1,G 2,G 3,Z 4,L 4,G 5,G 6", 12, "F0")]
    [InlineData("G 0,G 1,G 2,G 3,Z 4,M 4,G 5,G 6", 12, "F1")]
    [InlineData("G 0,G 1,X 10,G 2,G 3,Z 4,M 4,G 5,G 6", 22, "F1")]
    [InlineData("H 5,G 0,G 1,G 2,G 3,G 4,Z 5,M 5,G 6", 13, "F1")]
    [InlineData("H 5,G 0,G 1,G 2,G 3,G 4,Z 5,L 5,G 6", 13, "F0")]
    [InlineData("G 0,G 1,G 2,G 3,M 4,X 9,Z 4,G 5,G 6", 12, "F0")]
    public void NothingOfGameOnesIsDeliveredInPlaceOfALostFirstSend(string window, int leftPacketFrom, string opening)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, opening);
        game.RunBesideLeftResends(window, leftPacket, "1,2,3", secondsBeforeTheRest: 0, secondsAfterTheRest: 13);
        AssertNothingOfGameOnesDelivered(rig, window, opening, []);
    }

    /// <summary>
    /// As above, where the network loses one or more of the next game's datagrams among its first sends, so that its next
    /// ones lie a few places late or far past the loss, one of them its send of an id that home's acknowledgement named,
    /// which it holds acknowledged and never sends again. The game's own run goes on through that send, its other ids right
    /// before and right after it, and that is what fills the id. Game 1 resends its own in a run of its own.
    /// </summary>
    [Theory]
    [InlineData("G 0,X 90,G 3,G 4,L 1,L 2", 1)]
    [InlineData("G 0,G 1,X 1,G 2,G 3,G 4,G 5,L 3,G 6", 55, "F0", "0,2", 25)]
    [InlineData("G 0,G 1,X 1,G 2,G 3,G 4,G 5,L 3,G 6", 55, "F1", "0,2")]
    [InlineData("G 0,G 1,X 3,G 2,G 3,G 4,G 5,G 6", 120, "F1", "1,2,3")]
    public void PastALossTheIdThatTheGamesRunGoesThroughIsFilledWithItsOwn(
        string window, int leftPacketFrom, string opening = "F1", string leftResends = "", int seconds = 15)
    {
        using var rig = LinkRig.ConnectedByHand();
        var game = PlayPastALoss(rig, window, leftPacketFrom, opening, leftResends: leftResends, seconds: seconds);
        game.AssertOnlyItsOwnDelivered(window, opening);
    }

    /// <summary>
    /// As above, a fresh game whose opening the controller has yet to acknowledge, where the network loses a console's window of
    /// its datagrams or more right after its first sends: its next ones come far past its run, as a left server's would, but
    /// its opening comes again before them, and its run goes on from there. Everything is delivered within 2 s of the rest
    /// being sent, whatever game 1 resends beside it.
    /// </summary>
    [Theory]
    [InlineData("G 0,X 64", 100, "")]
    [InlineData("G 0,X 64", 100, "3")]
    [InlineData("G 0,G 1,G 2,X 70", 100, "")]
    [InlineData("G 0,G 1,G 2,X 70", 100, "1,2")]
    public void PastALossOfAWindowTheGamesOwnAreTakenFromItsOpeningSentAgain(string window, int leftPacketFrom, string leftResends)
    {
        using var rig = LinkRig.ConnectedByHand();
        string[] expected = NextGameBesideALeftGame.ExpectedAfter(window, "F1");
        int doneAt = -1;
        var game = PlayPastALoss(rig, window, leftPacketFrom, leftResends: leftResends, seconds: 10, beforeFrame: frame =>
        {
            if (doneAt < 0 && rig.Payloads().SequenceEqual(expected))
            {
                doneAt = frame;
            }
        });

        Assert.True(doneAt is > 0 and <= 120, $"all delivered at frame {doneAt}; delivered {string.Join(' ', rig.Payloads())}");
        game.AssertOnlyItsOwnDelivered(window, "F1");
    }

    /// <summary>
    /// As above, a fresh game, but what tells nothing. Game 1's 4 comes alone where the game's own, lost, lay past the loss,
    /// and only the game's 5 right after it. Or two contents come for 4, one of them the game's, in forms that are mirror
    /// images of each other but for which is whose: the game's own past a loss with its run going on from it, game 1's on
    /// its own run; the game's own followed by a lost datagram, and game 1's a little later with the game's 5 right after
    /// it; game 1's lying just where the game's own 4 was lost, between the game's 3 and 5, and the game's 4 sent again
    /// later, or between the game's 5 and 6, where a datagram after the game's own 4 and 5 was lost. Nothing of game 1's is
    /// delivered, whatever the link does after.
    /// </summary>
    [Theory]
    [InlineData("G 0,G 1,G 2,X 70,Z 4,L 4,G 5", 73, "")]
    [InlineData("G 0,G 1,G 2,X 10,Z 4,L 4,G 5", 13, "")]
    [InlineData("G 0,G 1,G 2,X 70,Z 4,L 4,G 5,G 6", 73, "1,2,3")]
    [InlineData("G 0,G 1,G 2,X 10,G 4,X 1,L 4,G 5", 14, "")]
    [InlineData("G 0,G 1,G 2,X 10,G 4,X 9,L 4,G 5", 22, "")]
    [InlineData("G 0,G 1,G 2,X 70,G 3,Z 4,L 4,G 5,X 3,G 4", 74, "")]
    [InlineData("G 0,G 1,G 2,X 70,G 4,G 5,X 1,L 4,G 6", 75, "")]
    public void PastALossNothingOfGameOnesFillsAnIdThatNothingTells(string window, int leftPacketFrom, string leftResends)
    {
        using var rig = LinkRig.ConnectedByHand();
        PlayPastALoss(rig, window, leftPacketFrom, leftResends: leftResends);
        AssertNothingOfGameOnesDelivered(rig, window, "F1", []);
    }

    /// <summary>
    /// As above, but game 1 is launched again and sends what game 1 did for ids 2 and 3; its own 4 is lost, and game 1's 4
    /// comes between game 1's resends of 2 and 3, which carry just what the game's own do. What game 1's channel took tells
    /// nothing, and nothing of game 1's is delivered, whatever the link does after.
    /// </summary>
    [Fact]
    public void PastALossWhatAGameLaunchedAgainSendsAsGameOneDidTellsNothing()
    {
        using var rig = LinkRig.ConnectedByHand();
        const string window = "G 0,G 1,G 2,X 70,Z 4,L 2,L 4,L 3";
        PlayPastALoss(rig, window, leftPacketFrom: 5, "F0", [2, 3]);
        AssertNothingOfGameOnesDelivered(rig, window, "F0", [2, 3]);
    }

    /// <summary>
    /// A fresh game's first send of 4 lies in its place, right after game 1's 3, its 3 and 5 lost; another content for 4 (game
    /// 1's new 24, or 64) comes under the packet id after it, before the reading or after it, and the game's 6 right after
    /// that: the game's run goes on by the places of its first sends, and nothing of game 1's is delivered, whatever the
    /// link does after.
    /// </summary>
    [Theory]
    [InlineData("24", true)]
    [InlineData("64", true)]
    [InlineData("24", false)]
    public void AnotherContentBesideTheFirstSendsPlaceTellsNothing(string content, bool isAfterTheReading)
    {
        using var rig = LinkRig.ConnectedByHand();
        const string window = "G 0,G 1,G 2,Z 3,L 3,G 4,Z 5", full = window + ",G 6";
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig);
        var (game, _) = NextGameBesideALeftGame.PlayWindow(rig, homeId, window, 3, "F1");
        void SendAnotherThenSix()
        {
            rig.Receive($"29 05 17 04 05 {content}");
            game.Send(6);
        }

        if (!isAfterTheReading)
        {
            SendAnotherThenSix();
        }

        rig.Step();
        game.HearAcknowledgements();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        if (isAfterTheReading)
        {
            SendAnotherThenSix();
        }

        game.SendTheRest(full);
        game.RunBesideLeftResendsLosingOwn(60 * 15, 200, [], isLost: (_, _) => false);
        AssertNothingOfGameOnesDelivered(rig, full, "F1", []);
    }

    /// <summary>
    /// Plays the window to the travel, then the given seconds with the game's server heartbeating and game 1 resending the
    /// given ids: the game sends the rest at once, and resends what it has not heard acknowledged; before each frame, the
    /// test's own act.
    /// </summary>
    private static NextGameBesideALeftGame PlayPastALoss(
        LinkRig rig, string window, int leftPacketFrom, string opening = "F1", IEnumerable<int>? retraced = null,
        string leftResends = "", int seconds = 15, Action<int>? beforeFrame = null)
    {
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, opening, retraced);
        int[] resends = [.. leftResends.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
        game.SendTheRest(window);
        game.RunBesideLeftResendsLosingOwn(60 * seconds, leftPacket, resends, isLost: (_, _) => false, beforeFrame);
        return game;
    }

    private static void AssertNothingOfGameOnesDelivered(LinkRig rig, string window, string opening, int[] retraced)
    {
        string[] expected = NextGameBesideALeftGame.ExpectedAfter(window, opening, retraced), delivered = rig.Payloads();
        Assert.True(
            delivered.SequenceEqual(expected.Take(delivered.Length)),
            $"delivered {string.Join(' ', delivered)}; reconnected: {rig.HasReconnected}; warnings: "
            + string.Join(" | ", rig.Log.Warnings.TakeLast(4)));
    }

    private static void PlayTheTravel(
        string window, int leftPacketFrom, string leftResends, double secondsBeforeTheRest, string opening, int secondsAfterTheRest)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, opening);
        game.RunBesideLeftResends(window, leftPacket, leftResends, secondsBeforeTheRest, secondsAfterTheRest);
        game.AssertOnlyItsOwnDelivered(window, opening);
    }
}
