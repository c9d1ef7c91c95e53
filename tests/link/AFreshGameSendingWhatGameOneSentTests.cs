using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>
/// Game 1 ran to its 18 and was left for home, which announces the next game. The next game opens afresh (F1) before the frame
/// reads the announcement, and takes home's acknowledgements for its own first events, which it then never sends again: home
/// sends its 0 to 3 again ("H n") beside it. Played by hand: home is 0x80 ("A9"), the games 0 ("29").
/// </summary>
public sealed class AFreshGameSendingWhatGameOneSentTests
{
    /// <summary>
    /// Before the game opens, game 1 goes on resending its last events: only ids later than any that the game sends. The game
    /// sends for the given ids just what game 1 sent for them, under packet ids that game 1's run may reach. Game 1 holds
    /// those acknowledged, so what carries them is the game's own, and all of it comes through.
    /// </summary>
    [Theory]
    [InlineData("L 12,L 13,L 14,L 15,L 16,L 17,L 18,L 12,L 13,L 14,L 15,L 16,L 17,L 18,G 0,G 1,G 2,G 3,G 4,G 5,G 6,H 0,H 1,H 2,H 3", 242, "1,2,3,4,5,6")]
    [InlineData("L 13,L 14,L 15,L 16,L 17,L 18,L 13,L 14,L 15,L 16,L 17,L 18,G 0,G 1,G 2,G 3,G 4,G 5,G 6,H 0,H 1,H 2,H 3", 20, "1,2,3,4,5,6")]
    [InlineData("L 12,L 13,L 14,L 15,L 16,L 17,L 18,L 12,L 13,L 14,L 15,L 16,L 17,L 18,G 0,W,G 1,G 2,G 3,W,H 0,H 1,H 2,H 3", 242, "1,2")]
    [InlineData("R 18,G 0,G 1,G 2,G 3,G 4,G 5,G 6,H 0,H 1,H 2,H 3", 20, "1,2,3,4,5,6")]
    public void WhatGameOneHoldsAcknowledgedIsTheGamesOwn(string window, int leftPacketFrom, string retraced)
    {
        int[] retracedIds = [.. retraced.Split(',').Select(int.Parse)];
        using var rig = LinkRig.ConnectedByHand();
        var game = PlayToTheTravel(rig, window, leftPacketFrom, retracedIds, firstGamesLast: 18);
        game.SendTheRest(window);
        game.RunHeartbeating(60 * 6);
        game.AssertDelivered(OnlyTheGamesOwn(retracedIds));
    }

    /// <summary>
    /// Game 1 sends the same datagram a thousand times over while the game's first events come: its 18 ("R 18"), an 18 of a
    /// content that no channel took ("M 18"), or its opening ("O"). All of the game's come through, those that it holds
    /// acknowledged by home's acknowledgements among them.
    /// </summary>
    [Theory]
    [InlineData("G 0,R 18,G 1,G 2,G 3,G 4,G 5,G 6,H 0,H 1,H 2,H 3")]
    [InlineData("G 0,G 1,G 2,R 18,G 3,G 4,G 5,G 6,H 0,H 1,H 2,H 3")]
    [InlineData("G 0,1000 M 18,G 1,G 2,G 3,G 4,G 5,G 6,H 0,H 1,H 2,H 3")]
    [InlineData("G 0,1000 O,G 1,G 2,G 3,G 4,G 5,G 6,H 0,H 1,H 2,H 3")]
    public void AFloodOfOneDatagramCrowdsOutNothingOfTheGames(string window)
    {
        window = string.Join(',', window.Split(',').Select(step =>
            step.StartsWith("1000 ", StringComparison.Ordinal) ? string.Join(',', Enumerable.Repeat(step[5..], 1000)) : step));
        using var rig = LinkRig.ConnectedByHand();
        var game = PlayToTheTravel(rig, window, 20, [], firstGamesLast: 18);
        game.SendTheRest(window);
        game.RunHeartbeating(60 * 6);
        game.AssertDelivered(OnlyTheGamesOwn([]));
    }

    /// <summary>
    /// The game's 4 is lost on the way, and it holds it acknowledged by home's acknowledgement of the announcement. A game left
    /// behind resends what it sent for 4 (24) just where the game's 4 went. Game 1's resends before the game opened started at
    /// 4; or showed nothing of where they start: its 5 once, the network delivering it twice; its 5 and 6 twice, the 4 before
    /// each lost on the way; its 5 right after a copy of its 6 from a cycle of packet ids before, delivered late; its 5 right
    /// after the game's own 6 (26, as game 1 sent it), delivered ahead of the game's opening, or the game's own 5 right after
    /// game 1's 6. Or game 0, left before game 1 and with other contents, resends it, while game 1 resent only its later ids.
    /// None of it is the game's own, and none is delivered in its place.
    /// </summary>
    [Theory]
    [InlineData(false, "L 4,L 5,L 6,L 4,L 5,L 6,G 0,G 1,G 2,G 3,Z 4,P 4,L 4,G 5,G 6", 200, "")]
    [InlineData(false, "L 5,P 20,L 5,G 0,G 1,G 2,G 3,Z 4,P 4,L 4,G 5,G 6", 20, "")]
    [InlineData(false, "L 5,L 6,P 24,L 5,L 6,G 0,G 1,G 2,G 3,Z 4,P 4,L 4,G 5,G 6", 21, "")]
    [InlineData(false, "ROUNDS,P 22,L 6,L 5,L 6,G 0,G 1,G 2,G 3,Z 4,P 4,L 4,G 5,G 6", 21, "")]
    [InlineData(false, "A 6,P 7,L 5,L 6,G 0,G 1,G 2,G 3,Z 4,P 4,L 4,G 5", 7, "5,6")]
    [InlineData(false, "P 4,L 6,A 5,G 0,G 1,G 2,G 3,Z 4,P 30,L 4,G 6", 4, "5,6")]
    [InlineData(true, "M 12,M 13,M 14,M 15,M 16,M 17,M 18,M 12,M 13,M 14,M 15,M 16,M 17,M 18,G 0,G 1,G 2,G 3,Z 4,P 4,L 4,G 5,G 6", 20, "")]
    public void ALeftGamesResendOfAnIdItHasNotHeardAcknowledgedTakesNothing(
        bool isGameZeroLeftFirst, string window, int leftPacketFrom, string retraced)
    {
        // Game 1's rounds of its 4 (lost on the way), 5 and 6, 86 of them, its packet ids wrapping past 255 to 22.
        window = window.Replace(
            "ROUNDS", string.Join(',', Enumerable.Range(0, 86).Select(round => $"P {(21 + (3 * round)) % 256},L 5,L 6")),
            StringComparison.Ordinal);
        int[] retracedIds = [.. retraced.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
        using var rig = LinkRig.ConnectedByHand();
        var game = isGameZeroLeftFirst
            ? PlayToTheTravel(rig, window, leftPacketFrom, retracedIds, firstGamesLast: 18, gameZerosLast: 6)
            : PlayToTheTravel(rig, window, leftPacketFrom, retracedIds, firstGamesLast: 6);
        game.SendTheRest(window);
        game.RunHeartbeating(60 * 6);
        Assert.DoesNotContain("24", rig.Payloads().SkipWhile(payload => payload != "F1"));
    }

    /// <summary>
    /// Home's announcement, then the game's opening and its 1 to 6: home's copies of its 0 to 3 ("H n") are none of them.
    /// </summary>
    private static string[] OnlyTheGamesOwn(int[] retraced) =>
    [
        $"{(int)ConsoleState.PreLaunchGame:X2}", "F1",
        .. Enumerable.Range(1, 6).Select(id => $"{(retraced.Contains(id) ? 0x20 : 0x40) + id:X2}"),
    ];

    /// <summary>
    /// Game 1 (contents 20 and up from the id) runs to the given last; or, where game 0 is given, game 0 does so first and is
    /// left for home, and game 1 after it sends 60 and up from the id, as "M n" resends them. Home announces the next game,
    /// the window is played, the frame reads the announcement, the game hears what was acknowledged and the travel begins.
    /// </summary>
    private static NextGameBesideALeftGame PlayToTheTravel(
        LinkRig rig, string window, int leftPacketFrom, int[] retraced, int firstGamesLast, int? gameZerosLast = null)
    {
        byte homeId;
        if (gameZerosLast is { } last)
        {
            NextGameBesideALeftGame.PlayFirstGameThenHome(rig, "F0", last);
            rig.Step();
            homeId = NextGameBesideALeftGame.PlayGameThenHome(rig, "F2", firstGamesLast, 0x60);
            rig.Step();
            rig.User.Events.Clear();
            rig.TakeSent();
            rig.Receive($"A9 {homeId + 1:X2} {NextGameBesideALeftGame.HomesEvent(homeId, homeId)}");
        }
        else
        {
            homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig, firstGamesLast: firstGamesLast);
        }

        var (game, _) = NextGameBesideALeftGame.PlayWindow(rig, homeId, window, leftPacketFrom, "F1", retraced);
        rig.Step();
        game.HearAcknowledgements();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        return game;
    }
}
