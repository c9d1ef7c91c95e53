using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A game that opens while the acknowledgements of the left home's copies are still on their way, played by hand: home is
/// 0x80 ("A9"), the game 0 ("29"). Acknowledgements carry no kind, so the console hands them to the application that it runs
/// now, which takes each by its event id, as the controller's channel does: the game counts its first events as
/// acknowledged by those of home's copies, and never sends them again. What the game sent before the channel was ready for
/// it must still be delivered.
/// </summary>
public sealed class TheNewServersBurstBeforeItsChannelIsReadyTests
{
    /// <summary>
    /// Home sends 0 to 7 and announces the game with its 8; the travel begins. Home, left behind, sends the given ids again;
    /// the controller acknowledges those copies. Then the game opens and sends its 1 to 4 in the same burst, before a frame
    /// has passed, and the console hands it the acknowledgements of home's copies: it resends only what they did not name,
    /// every 0.5 s, until it hears each acknowledged.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 2, 4 })]
    [InlineData(new[] { 8, 7, 6, 5, 4, 3, 2, 1 })]
    public void EveryEventOfTheGamesFirstBurstIsDelivered(int[] copied)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 7; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        string announcement = $"17 08 {(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}";
        rig.Receive($"A9 08 {announcement}");
        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        rig.Step();
        rig.TakeSent();

        byte homePacket = 9;
        foreach (int id in copied)
        {
            rig.Receive(id == 8 ? $"A9 {homePacket++:X2} {announcement}" : $"A9 {homePacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        var takenByTheGame = new HashSet<int>(
            rig.TakeSent(MESSAGE_CODE.EventAck).Select(ack => Convert.ToInt32(ack.Split(' ')[3], 16)));
        Assert.Equal(copied.Order(), takenByTheGame.Order());

        var gameSent = new SortedDictionary<int, string>();
        for (int id = 0; id <= 4; id++)
        {
            gameSent[id] = $"17 {id:X2} 05 {0x40 + id:X2}";
            rig.Receive($"29 {id:X2} {gameSent[id]}");
        }

        var unacknowledged = gameSent.Where(sent => !takenByTheGame.Contains(sent.Key)).ToDictionary();
        byte gamePacket = 5;
        for (int frame = 1; frame <= 60 * 3; frame++)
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

        Assert.Empty(unacknowledged);
        Assert.Equal(
            [.. Enumerable.Range(0x20, 8).Select(b => $"{b:X2}"), $"{(int)ConsoleState.PreLaunchGame:X2}",
                .. Enumerable.Range(0x40, 5).Select(b => $"{b:X2}")],
            rig.Payloads());
        Assert.False(rig.HasReconnected);
    }
}
