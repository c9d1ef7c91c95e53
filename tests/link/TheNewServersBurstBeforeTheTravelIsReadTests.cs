using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A game that opens and sends its first burst while the acknowledgements of home's copies are on their way, before the frame
/// has read home's announcement of it; played by hand: home is 0x80 ("A9"), the game 0 ("29").
/// The console takes an acknowledgement by its event id alone and hands it to the application that runs.
/// </summary>
public sealed class TheNewServersBurstBeforeTheTravelIsReadTests
{
    /// <summary>
    /// Home sends 0 to 7 and announces the game with its 8. Copies of the given ids of home's arrive late, and the controller
    /// acknowledges them. The game opens and sends its 0 to 4 at once, each under the packet id of its event id; the network
    /// delivers them in the given order, and loses those that it leaves out. The burst comes before the frame has read the
    /// announcement and begun the travel, where told, or after. The game resends what it has not heard acknowledged every
    /// 0.5 s. Every event of the game is delivered, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, true, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { 2, 4 }, true, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { 1 }, true, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { 1, 2, 3, 4 }, false, new[] { 0, 1, 2, 3, 4 })]
    public void EveryEventOfTheGamesFirstBurstIsDelivered(int[] copied, bool isBurstBeforeTheFrame, int[] delivered)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 7; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        string announcement = $"17 08 {(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}";
        rig.Receive($"A9 08 {announcement}");
        if (!isBurstBeforeTheFrame)
        {
            rig.Step();
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
            rig.Step();
        }

        rig.TakeSent();
        foreach (int id in copied)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        var takenByTheGame = new HashSet<int>(
            rig.TakeSent(MESSAGE_CODE.EventAck).Select(ack => Convert.ToInt32(ack.Split(' ')[3], 16)));
        Assert.Equal(copied.Order(), takenByTheGame.Order());

        var gameSent = new SortedDictionary<int, string>();
        for (int id = 0; id <= 4; id++)
        {
            gameSent[id] = $"17 {id:X2} 05 {0x40 + id:X2}";
        }

        foreach (int id in delivered)
        {
            rig.Receive($"29 {id:X2} {gameSent[id]}");
        }

        if (isBurstBeforeTheFrame)
        {
            rig.Step();
            rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        }

        var unacknowledged = gameSent.Where(sent => !takenByTheGame.Contains(sent.Key)).ToDictionary();
        byte gamePacket = 5;
        for (int frame = 1; frame <= 60 * 15; frame++)
        {
            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            if (frame % 30 == 0)
            {
                foreach (string payload in unacknowledged.Values)
                {
                    rig.Receive($"29 {gamePacket++:X2} {payload}");
                }
            }
        }

        string[] expected =
        [
            .. Enumerable.Range(0x20, 8).Select(b => $"{b:X2}"), $"{(int)ConsoleState.PreLaunchGame:X2}",
            .. Enumerable.Range(0x40, 5).Select(b => $"{b:X2}"),
        ];
        Assert.True(
            expected.SequenceEqual(rig.Payloads()) && unacknowledged.Count == 0 && !rig.HasReconnected,
            $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', unacknowledged.Keys)} "
            + $"acknowledged; reconnected: {rig.HasReconnected}");
    }
}
