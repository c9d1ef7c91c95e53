using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Home's announcement of the next game is acknowledged, and nothing of home's comes after it; a game of the next game's kind
/// left behind, which had sent 1 to the given last, sends its events in the next game's run. Played by hand: home is 0x80
/// ("A9"), the games 0 ("29"); payloads are player counts (code 05) unless a StateOfConsole announces a travel.
/// </summary>
public sealed class AnnouncementsOwnAckBesideALeftGameTests
{
    /// <summary>
    /// Game 1 opens (F0) and sends 1 to the given last (2x); home opens (0A), sends 1 to 3 and announces the next game with its
    /// 4. Where told, the frame reads that and the travel begins first. Game 2 opens (F1) under packet id 0 and sends its 1 to
    /// the given count at once, under packet ids from 1 on; game 1, left behind, sends the given ids (2x) under the packet ids
    /// from the given one on, or from game 2's next where that is further; the frame then begins the travel where it has not.
    /// Game 2 sends the rest up to 6 (4x), resending what it has not heard acknowledged every 0.5 s, taking an acknowledgement
    /// by its event id alone, and heartbeating. Only game 2's events are delivered, each once, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData(3, false, 0, new[] { 4 }, 4)]
    [InlineData(6, true, 0, new[] { 4 }, 4)]
    [InlineData(6, false, 0, new[] { 1, 2, 3, 4 }, 1)]
    [InlineData(6, true, 0, new[] { 4 }, 5)]
    [InlineData(6, true, 4, new[] { 4 }, 4)]
    public void OnlyTheNextGamesOwnEventsAreDelivered(
        int firstGamesLast, bool isTravelBegunFirst, int gameSendsAtOnce, int[] leftSends, int leftPacketFrom)
    {
        var rig = Play(firstGamesLast, isTravelBegunFirst, gameSendsAtOnce, leftSends, leftPacketFrom, false, out var after);
        using (rig)
        {
            string[] expected = [$"{(int)ConsoleState.PreLaunchGame:X2}", "F1", "41", "42", "43", "44", "45", "46"];
            Assert.True(
                rig.Payloads().SequenceEqual(expected)
                && after.Unacknowledged.Count == 0 && !rig.HasReconnected
                && rig.Client.clientState == PlayerCommsClient.CURRENT_CLIENT_STATE.Connected,
                Describe(rig, after));
        }
    }

    /// <summary>
    /// As above, but the game took home's acknowledgement of the announcement for its own 4 and never sends it: what the
    /// channel delivers in its place is never the left game's.
    /// </summary>
    [Theory]
    [InlineData(6, false, 0, new[] { 4 }, 4)]
    [InlineData(6, false, 0, new[] { 1, 2, 3, 4 }, 1)]
    [InlineData(6, true, 0, new[] { 4 }, 4)]
    [InlineData(6, false, 3, new[] { 4 }, 4)]
    [InlineData(6, false, 0, new[] { 4 }, 5)]
    public void ALeftGamesEventIsNeverDeliveredInTheNextGamesPlace(
        int firstGamesLast, bool isTravelBegunFirst, int gameSendsAtOnce, int[] leftSends, int leftPacketFrom)
    {
        var rig = Play(firstGamesLast, isTravelBegunFirst, gameSendsAtOnce, leftSends, leftPacketFrom, true, out var after);
        using (rig)
        {
            Assert.True(!rig.Payloads().SkipWhile(p => p != "F1").Any(p => p.StartsWith('2')), Describe(rig, after));
        }
    }

    private static string Describe(LinkRig rig, NextGameBesideALeftGame after) =>
        $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', after.Unacknowledged.Keys)} "
        + $"acknowledged; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}; warnings: "
        + string.Join(" | ", rig.Log.Warnings.TakeLast(4));

    private static LinkRig Play(
        int firstGamesLast, bool isTravelBegunFirst, int gameSendsAtOnce, int[] leftSends, int leftPacketFrom,
        bool doesGameHoldItsFourAcked, out NextGameBesideALeftGame after)
    {
        var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig, firstGamesLast: firstGamesLast);
        Assert.Equal(4, homeId);
        var game = NextGameBesideALeftGame.OpenFreshGame(rig, gameSendsAtOnce, isTravelBegunFirst);

        byte leftPacket = Math.Max((byte)leftPacketFrom, game.NextPacket);
        foreach (int id in leftSends)
        {
            rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        if (!isTravelBegunFirst)
        {
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        }

        after = new NextGameBesideALeftGame(rig, nextPacket: Math.Max(leftPacket, game.NextPacket));
        foreach (var (id, payload) in game.Unacknowledged)
        {
            after.Unacknowledged[id] = payload;
        }

        for (int id = gameSendsAtOnce + 1; id <= 6; id++)
        {
            if (id == 4 && doesGameHoldItsFourAcked)
            {
                continue;
            }

            after.Send(id);
        }

        after.Run(60 * 15, frame =>
        {
            if (frame % 30 == 0)
            {
                rig.Receive($"05 {frame / 30 % 256:X2}");
            }
        });

        return rig;
    }
}
