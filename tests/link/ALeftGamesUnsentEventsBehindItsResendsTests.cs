using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Game 1, left behind, goes on resending every 0.3 s what its channel took for some ids (21 22 23) and, right after those
/// under its next packet ids, events that it had yet to send when it was left (24 25 26), which no channel took. The next
/// game opens otherwise (F1) and sends its first events before the frame reads home's announcement, the rest after the given
/// seconds. Played by hand as in <see cref="ALeftGamesTakenContentBesideAFreshGamesFirstSendsTests"/>.
/// </summary>
public sealed class ALeftGamesUnsentEventsBehindItsResendsTests
{
    /// <summary>
    /// What game 1 sends right after what it took is refused with it, beside the next game's first sends, for as long as that
    /// is: only the next game's events are delivered, each once, with nothing reconnecting.
    /// </summary>
    [Theory]
    [InlineData("G 0,G 1,G 2", 0, "2,3,5", 0.0)]
    [InlineData("G 0,G 1,G 2", 216, "0,2,3,4", 0.0)]
    [InlineData("G 0,G 1,G 2,G 3,G 4,G 5,G 6", 53, "2,3,6", 1.0)]
    [InlineData("G 0,G 1", 149, "0,1,4,5", 0.0)]
    [InlineData("G 0,G 1,G 2,G 3,G 4,L 1,G 5,G 6", 90, "1,5", 1.5)]
    [InlineData("L 5,X 18,G 0,G 1,X 29,G 2,G 3", 198, "3,4", 0.0)]
    public void OnlyTheNextGamesOwnEventsAreDelivered(string window, int leftPacketFrom, string leftResends, double secondsBeforeTheRest)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, "F1");
        game.RunBesideLeftResends(window, leftPacket, leftResends, secondsBeforeTheRest, secondsAfterTheRest: 10);
        game.AssertOnlyItsOwnDelivered(window, "F1");
    }

    /// <summary>
    /// As above, the next game's server heartbeating every 0.5 s, where game 1's datagram right after what it took carries an
    /// id whose first send the next game has yet to send: it is refused for a while, then waits in doubt, and gives way to
    /// the next game's own.
    /// </summary>
    [Theory]
    [InlineData("G 0,G 1", 28, "1,4,5", 0.5)]
    [InlineData("O,G 0,G 1", 177, "0,4", 1.5)]
    [InlineData("G 0,G 1,G 2", 233, "1,4", 1.5)]
    [InlineData("G 0,G 1,G 2", 70, "0,3,4,5", 1.0)]
    public void GameOnesEventOfAnIdNotYetSentWaitsForTheNextGamesOwn(
        string window, int leftPacketFrom, string leftResends, double secondsBeforeTheRest) =>
        RunHeartbeatingBesideLeftResends(window, leftPacketFrom, leftResends, secondsBeforeTheRest);

    /// <summary>
    /// As above, the next game's server heartbeating every 0.5 s, where game 1 resends only events that it had yet to send, under
    /// packet ids a console's window or more ahead of the next game's: nothing else tells them from the next game's own after
    /// many of its datagrams were lost. They wait in doubt, unacknowledged save now and then, and give way to the next game's
    /// own; game 1's resends after that are refused as its own, with nothing reconnecting.
    /// </summary>
    [Theory]
    [InlineData("G 0", 99, "4", 0.5)]
    [InlineData("G 0,G 1,G 2", 141, "6", 1.0)]
    [InlineData("G 0,G 1,G 2", 157, "4,6", 1.5)]
    [InlineData("G 0,G 1,G 2,G 3", 89, "5,6", 1.0)]
    [InlineData("O,G 0,G 1,G 2", 100, "4,5,6", 1.5)]
    [InlineData("G 0,G 1", 200, "3,4", 0.0)]
    public void GameOnesUnsentEventsFarOffTheNextGamesRunWaitForItsOwn(
        string window, int leftPacketFrom, string leftResends, double secondsBeforeTheRest) =>
        RunHeartbeatingBesideLeftResends(window, leftPacketFrom, leftResends, secondsBeforeTheRest);

    /// <summary>
    /// The window as given to the travel; then 15 s of game 1 resending the given ids and the next game's server heartbeating,
    /// the next game sending the rest up to 6 after the given seconds, or at the first frame. Only its own are delivered.
    /// </summary>
    private static void RunHeartbeatingBesideLeftResends(
        string window, int leftPacketFrom, string leftResends, double secondsBeforeTheRest)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, window, leftPacketFrom, "F1");
        int[] resends = [.. leftResends.Split(',').Select(int.Parse)];
        game.RunBesideLeftResendsLosingOwn(60 * 15, leftPacket, resends, isLost: (_, _) => false, frame =>
        {
            if (frame == Math.Max(1, (int)(60 * secondsBeforeTheRest)))
            {
                game.SendTheRest(window);
            }
        });

        game.AssertOnlyItsOwnDelivered(window, "F1");
    }

    /// <summary>
    /// After a travel to a fresh game whose opening was noted, the next travel goes to a fresh home that opens only after the
    /// frame read it: nothing of the fresh game's travel counts for that one. Home's event 3, after 70 of its datagrams were
    /// lost and its 2 with them, is its own after a loss, acknowledged at once.
    /// </summary>
    [Fact]
    public void AFreshOpeningNotedOnOneTravelCountsForNoOther()
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, "G 0,G 1,G 2", leftPacketFrom: 100, "F1");
        game.RunBesideLeftResends("G 0,G 1,G 2", leftPacket, "", secondsBeforeTheRest: 0, secondsAfterTheRest: 2);
        game.AssertOnlyItsOwnDelivered("G 0,G 1,G 2", "F1");

        rig.TravelToFreshChannel("A9", "0B");
        rig.Receive("A9 02 17 01 05 71");
        rig.Step();
        rig.TakeSent();
        rig.Receive("A9 49 17 03 05 73");
        rig.Step();

        Assert.Contains(rig.TakeSent(MESSAGE_CODE.EventAck), ack => ack.StartsWith("0A 49 42 03", StringComparison.Ordinal));
    }

    /// <summary>
    /// As above, the next game's server heartbeating, where the next game sends the window's ids before the frame reads the
    /// announcement and the rest only with its first resends, half a second in, the given ids of its own lost on the way for
    /// the given seconds, or all of them where none is given: game 1's datagram right after what it took is refused for a
    /// while, then waits in doubt, and gives way to the next game's own; only the next game's events are delivered, each
    /// once, with nothing reconnecting, whether game 1's packet ids run on into the next game's or not.
    /// </summary>
    [Theory]
    [InlineData(100, "1,2,4", 0.0, "")]
    [InlineData(100, "1,2,4", 0.6, "4")]
    [InlineData(100, "1,2,4", 1.0, "4")]
    [InlineData(100, "1,4", 1.0, "4")]
    [InlineData(100, "1,2,4,5", 1.0, "4,5")]
    [InlineData(100, "2,4", 2.0, "4")]
    [InlineData(100, "1,2,3", 3.0, "3")]
    [InlineData(233, "1,2,4", 1.0, "4")]
    public void TheNextGamesOwnGetThroughWhenItsFirstSendsComeLate(
        int leftPacketFrom, string leftResends, double lostSeconds, string lostIds)
    {
        using var rig = LinkRig.ConnectedByHand();
        var (game, leftPacket) = NextGameBesideALeftGame.PlayWindowToTheTravel(rig, "G 0,G 1,G 2", leftPacketFrom, "F1");
        for (int id = 3; id <= 6; id++)
        {
            game.Unacknowledged[id] = $"17 {id:X2} 05 {0x40 + id:X2}";
        }

        int[] resends = [.. leftResends.Split(',').Select(int.Parse)];
        int[] lost = [.. lostIds.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
        game.RunBesideLeftResendsLosingOwn(
            60 * 20, leftPacket, resends, isLost: (frame, id) => frame <= 60 * lostSeconds && (lost.Length == 0 || lost.Contains(id)));

        game.AssertOnlyItsOwnDelivered("G 0,G 1,G 2", "F1");
    }
}
