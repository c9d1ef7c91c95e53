using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Before the frame reads home's announcement of the next game, the next game opens and a game of its kind left behind sends
/// new events in its run under ids that home's acknowledgements named. The next game sends its own of those ids after the
/// travel, but the network loses them for seconds, or the game is slow to send again, while its later events wait. Played by
/// hand: home is 0x80 ("A9"), the games 0 ("29").
/// </summary>
public sealed class ALeftGamesEventInTheNextGamesSlowGapTests
{
    /// <summary>
    /// Home announces with its 4 and sends 5 and 6, acknowledged; game 2 opens (F1) and sends 1 to 3 under packet ids 1 to 3;
    /// game 1 sends its new 4, 5, 6 (2n) under packet ids 5 to 7. The frame begins the travel; game 2 sends 4 up to its last
    /// (4n) at once and resends what it has not heard acknowledged every given seconds; the network loses the given number of
    /// sends of each listed id. The console heartbeats. Only game 2's events are delivered, each once, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData(0.5, 6, "5", 8)]
    [InlineData(0.5, 6, "5", 10)]
    [InlineData(1.0, 6, "5", 5)]
    [InlineData(0.5, 8, "5,6", 9)]
    [InlineData(0.5, 6, "5", 2)]
    [InlineData(0.5, 8, "5", 8)]
    [InlineData(0.5, 8, "5,6", 7)]
    [InlineData(0.5, 8, "5,6", 6)]
    [InlineData(3.0, 8, "5,6", 2)]
    [InlineData(0.5, 7, "6", 8)]
    public void OnlyTheNextGamesOwnEventsAreDelivered(double resendSeconds, int last, string lostIds, int sendsLost)
    {
        using var rig = LinkRig.ConnectedByHand();
        byte homeId = NextGameBesideALeftGame.PlayToHomesAnnouncement(rig);
        byte homePacket = (byte)(homeId + 2);
        rig.Receive($"A9 {homePacket++:X2} {NextGameBesideALeftGame.HomesEvent(homeId, 5)}");
        rig.Receive($"A9 {homePacket++:X2} {NextGameBesideALeftGame.HomesEvent(homeId, 6)}");
        var unacknowledged = new SortedDictionary<int, string> { [0] = "17 00 05 F1" };
        byte gamePacket = 0;
        rig.Receive($"29 {gamePacket++:X2} {unacknowledged[0]}");
        for (int id = 1; id <= 3; id++)
        {
            unacknowledged[id] = $"17 {id:X2} 05 {0x40 + id:X2}";
            rig.Receive($"29 {gamePacket++:X2} {unacknowledged[id]}");
        }

        for (int id = 4; id <= 6; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        rig.TakeSent();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        gamePacket = 8;
        var toLose = lostIds.Split(',').ToDictionary(int.Parse, _ => sendsLost);

        void Send(int id)
        {
            if (toLose.TryGetValue(id, out int lose) && lose > 0)
            {
                toLose[id] = lose - 1;
                gamePacket++;
                return;
            }

            rig.Receive($"29 {gamePacket++:X2} {unacknowledged[id]}");
        }

        for (int id = 4; id <= last; id++)
        {
            unacknowledged[id] = $"17 {id:X2} 05 {0x40 + id:X2}";
            Send(id);
        }

        int resendFrames = (int)(60 * resendSeconds);
        for (int frame = 1; frame <= 60 * 14; frame++)
        {
            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            if (frame % resendFrames == 0)
            {
                foreach (int id in unacknowledged.Keys.ToArray())
                {
                    Send(id);
                }
            }
        }

        string[] expected =
        [
            $"{(int)ConsoleState.PreLaunchGame:X2}", "35", "36", "F1",
            .. Enumerable.Range(1, last).Select(id => $"{0x40 + id:X2}"),
        ];
        Assert.True(
            rig.Payloads().SequenceEqual(expected) && unacknowledged.Count == 0 && !rig.HasReconnected
            && rig.Client.clientState == PlayerCommsClient.CURRENT_CLIENT_STATE.Connected,
            $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', unacknowledged.Keys)} "
            + $"acknowledged; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}");
    }
}
