using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A game left behind that sends copies of what it sent while the next game opens, before the frame has read home's
/// announcement of it, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05) unless a
/// StateOfConsole announces a travel. The left game's packet ids run on from its own, which started at 0, so its copies lie
/// close behind the next game's opening.
/// </summary>
public sealed class ALeftGamesCopiesRightBehindTheNextGamesOpeningTests
{
    /// <summary>
    /// Game 1 opens (the given content) and sends 1 to the given last under packet ids from 2 on, with contents from the given
    /// base on; home opens (0A), sends 1 to 3, stays on for the given seconds with an event a second, and announces the next
    /// game. Before the frame reads that, or once the travel has begun where told, game 2 opens under packet id 0 with the
    /// given content, and game 1, left behind, sends the given ids of its own again under packet ids from the given one on
    /// (what it sent for them, or 5x for one it never sent); the frame then begins the travel. Game 2 sends 1 to 3 (4x) under
    /// the packet ids that follow, from 1 on at the least, and resends what it has not heard acknowledged every 0.5 s, taking
    /// an acknowledgement by its event id alone. Only game 2's events are delivered, each once, within 4 s, the travel ends
    /// and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData("F0", "F1", new[] { 1, 2, 3 }, 5, false)]
    [InlineData("F0", "F1", new[] { 1 }, 5, false)]
    [InlineData("F0", "F1", new[] { 1, 2, 3 }, 1, false)]
    [InlineData("F0", "F0", new[] { 1, 2, 3 }, 5, false)]
    [InlineData("F0", "F0", new[] { 0, 1, 2, 3 }, 5, false)]
    [InlineData("F0", "F1", new[] { 1, 2, 3 }, 5, true)]
    [InlineData("F0", "F0", new[] { 1, 2, 3 }, 5, true)]
    [InlineData("F0", "F1", new[] { 1 }, 2, false, 0)]
    [InlineData("F0", "F1", new[] { 1, 2 }, 2, false, 0)]
    [InlineData("F0", "F1", new[] { 2 }, 3, false, 1)]
    [InlineData("F0", "F0", new[] { 1 }, 2, false, 0)]
    [InlineData("F0", "F1", new[] { 1 }, 2, true, 0)]
    [InlineData("F0", "F1", new[] { 1, 2, 3 }, 5, false, 3, 31)]
    [InlineData("F0", "F1", new[] { 1, 2, 3 }, 1, false, 3, 31)]
    [InlineData("F0", "F0", new[] { 1, 2, 3 }, 5, false, 3, 31)]
    [InlineData("F0", "F1", new[] { 1 }, 2, false, 0, 31)]
    [InlineData("F0", "F1", new[] { 1, 2 }, 1, false, 0, 31)]
    [InlineData("F0", "F1", new[] { 2 }, 3, false, 1, 31)]
    [InlineData("F0", "F0", new[] { 1 }, 2, false, 0, 31)]
    [InlineData("F0", "F1", new int[0], 5, false, 3, 0, 0x40)]
    [InlineData("F0", "F1", new int[0], 5, false, 3, 31, 0x40)]
    [InlineData("F0", "F0", new int[0], 5, false, 3, 0, 0x40)]
    [InlineData("F0", "F0", new int[0], 5, false, 3, 31, 0x40)]
    [InlineData("F0", "F1", new[] { 1, 2, 3 }, 5, false, 3, 0, 0x40)]
    [InlineData("F0", "F1", new[] { 1, 2, 3 }, 5, false, 3, 31, 0x40)]
    [InlineData("F0", "F1", new int[0], 1, false, 3, 0, 0x40)]
    [InlineData("F0", "F1", new int[0], 3, false, 3, 0, 0x40)]
    [InlineData("F0", "F1", new int[0], 5, false, 3, 5, 0x40)]
    [InlineData("F0", "F1", new int[0], 5, false, 3, 20, 0x40)]
    [InlineData("F0", "F1", new int[0], 5, false, 1, 0, 0x40)]
    public void OnlyTheNextGamesOwnEventsAreDelivered(
        string firstOpening, string nextOpening, int[] leftCopies, int firstLeftPacket, bool isTravelBegunFirst,
        int firstGamesLast = 3, int homeSeconds = 0, int firstGamesContent = 0x20)
    {
        using var rig = LinkRig.ConnectedByHand();
        NextGameBesideALeftGame.PlayToHomesAnnouncement(rig, firstOpening, firstGamesLast, firstGamesContent, homeSeconds);
        if (isTravelBegunFirst)
        {
            rig.Step();
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        }

        string opening = $"17 00 05 {nextOpening}";
        rig.Receive($"29 00 {opening}");
        byte leftPacket = (byte)firstLeftPacket;
        foreach (int id in leftCopies)
        {
            string content = id == 0 ? firstOpening : id <= firstGamesLast ? $"{firstGamesContent + id:X2}" : $"{0x50 + id:X2}";
            rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {content}");
        }

        rig.Step();
        if (!isTravelBegunFirst)
        {
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        }

        var game = new NextGameBesideALeftGame(rig, nextPacket: (byte)Math.Max(1, (int)leftPacket));
        game.Unacknowledged[0] = opening;
        for (int id = 1; id <= 3; id++)
        {
            game.Send(id);
        }

        game.Run(60 * 4);

        Assert.True(
            rig.Payloads().SequenceEqual([$"{(int)ConsoleState.PreLaunchGame:X2}", nextOpening, "41", "42", "43"])
            && game.Unacknowledged.Count == 0 && !rig.HasReconnected
            && rig.Client.clientState == PlayerCommsClient.CURRENT_CLIENT_STATE.Connected,
            $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', game.Unacknowledged.Keys)} "
            + $"acknowledged; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}");
    }
}
