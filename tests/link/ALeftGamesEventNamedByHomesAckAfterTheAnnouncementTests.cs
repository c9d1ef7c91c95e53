using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Home acknowledged after its announcement of the next game, and a game of that kind left behind sends, in the next game's
/// run right after its opening, an event whose id home's acknowledgement named; played by hand: home is 0x80 ("A9"), a game 0
/// ("29"); payloads are player counts (code 05) unless a StateOfConsole announces a travel.
/// </summary>
public sealed class ALeftGamesEventNamedByHomesAckAfterTheAnnouncementTests
{
    /// <summary>
    /// Game 1 opens (F0) and sends 1 to 3 (2x) under packet ids 2 to 4; home opens (0A), sends 1 to 3 and announces the next
    /// game with its 4 under packet id 5. Home then sends again the given ids of its own (under new packet ids from 6 on, or
    /// as the very bytes it sent where told); where told, the frame reads that and the travel begins. Game 2 opens (F1) under
    /// packet id 0 and sends its 1 to the given last under packet ids from 1 on; game 1, left behind, sends the given ids
    /// (what it sent for 1 to 3, 2x for ids it had yet to send) under the packet ids that follow; the frame then begins the
    /// travel. Game 2 sends the rest up to 6 (4x) and resends what it has not heard acknowledged every 0.5 s, taking an
    /// acknowledgement by its event id alone. Only game 2's events are delivered, each once, the travel ends and nothing
    /// reconnects.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 3, 4 }, true, false, 0, new[] { 1, 2, 3 })]
    [InlineData(new[] { 2, 3, 4 }, false, false, 0, new[] { 1, 2, 3 })]
    [InlineData(new int[0], false, false, 0, new[] { 1, 2, 3 })]
    public void OnlyTheNextGamesOwnEventsAreDelivered(
        int[] homeResends, bool isHomesCopyVerbatim, bool isTravelBegunFirst, int gameSendsAtOnce, int[] leftSends)
    {
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig);
        string Homes(int id) => NextGameBesideALeftGame.HomesEvent(homeId, id);
        byte homePacket = (byte)(homeId + 2);
        foreach (int id in homeResends)
        {
            rig.Receive($"A9 {(isHomesCopyVerbatim ? id + 1 : homePacket++):X2} {Homes(id)}");
        }

        var game = NextGameBesideALeftGame.OpenFreshGame(rig, gameSendsAtOnce, isTravelBegunFirst);

        byte leftPacket = game.NextPacket;
        foreach (int id in leftSends)
        {
            rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        if (!isTravelBegunFirst)
        {
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        }

        var after = new NextGameBesideALeftGame(rig, nextPacket: leftPacket);
        foreach (var (id, payload) in game.Unacknowledged)
        {
            after.Unacknowledged[id] = payload;
        }

        for (int id = gameSendsAtOnce + 1; id <= 6; id++)
        {
            after.Send(id);
        }

        after.Run(60 * 4);

        Assert.True(
            rig.Payloads().SequenceEqual(
                [$"{(int)ConsoleState.PreLaunchGame:X2}", "F1", "41", "42", "43", "44", "45", "46"])
            && after.Unacknowledged.Count == 0 && !rig.HasReconnected
            && rig.Client.clientState == PlayerCommsClient.CURRENT_CLIENT_STATE.Connected,
            $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', after.Unacknowledged.Keys)} "
            + $"acknowledged; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}");
    }
}
