using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Home announces the game, and the game opens and sends its first burst; before the frame has read the announcement, the
/// console launches the game again, which opens with the very same bytes under the same packet ids and sends other events.
/// Played by hand: home is 0x80 ("A9"), the game 0 ("29").
/// </summary>
public sealed class AGameRelaunchedBeforeTheTravelIsReadTests
{
    /// <summary>
    /// Home sends 0 to 7 and announces the game with its 8. The first launch opens (F1) and sends 1 to the given last (31 and
    /// up) under the packet ids of their event ids. Where told, home then takes the travel back (GameExiting, its 9) and
    /// announces it again (its 10). Home sends its next two events, which the controller acknowledges; the second launch
    /// takes those acknowledgements for its own last two, opens with the first launch's very bytes or with the given other
    /// opening, and sends 1 to the last (41 and up) under the same packet ids. The frame then begins the travel. The second
    /// launch resends what it has not heard acknowledged every 0.5 s and sends the next a second later. Nothing of the first
    /// launch is ever delivered, and what is delivered of the second comes in order.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(12, true)]
    [InlineData(10, false, "F2")]
    public void NothingOfTheFirstLaunchIsDelivered(int last, bool isTakenBack, string secondOpening = "F1")
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 7; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        string State(ConsoleState state) => $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)state:X2}";
        rig.Receive($"A9 08 17 08 {State(ConsoleState.PreLaunchGame)}");
        rig.Receive("29 00 17 00 05 F1");
        for (int id = 1; id <= last; id++)
        {
            rig.Receive($"29 {id:X2} 17 {id:X2} 05 {0x30 + id:X2}");
        }

        if (isTakenBack)
        {
            rig.Receive($"A9 09 17 09 {State(ConsoleState.GameExiting)}");
            rig.Receive($"A9 0A 17 0A {State(ConsoleState.PreLaunchGame)}");
        }

        rig.TakeSent();
        for (int id = last - 1; id <= last; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x50 + id:X2}");
        }

        var takenByTheGame = rig.TakeSent(MESSAGE_CODE.EventAck).Select(ack => Convert.ToInt32(ack.Split(' ')[3], 16)).ToHashSet();
        var unacknowledged = new SortedDictionary<int, string> { [0] = $"17 00 05 {secondOpening}" };
        rig.Receive($"29 00 {unacknowledged[0]}");
        for (int id = 1; id <= last; id++)
        {
            unacknowledged[id] = $"17 {id:X2} 05 {0x40 + id:X2}";
            rig.Receive($"29 {id:X2} {unacknowledged[id]}");
        }

        foreach (int id in takenByTheGame)
        {
            unacknowledged.Remove(id);
        }

        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        byte gamePacket = (byte)(last + 1);
        for (int frame = 1; frame <= 60 * 15; frame++)
        {
            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            if (frame == 60)
            {
                unacknowledged[last + 1] = $"17 {last + 1:X2} 05 {0x41 + last:X2}";
                rig.Receive($"29 {gamePacket++:X2} {unacknowledged[last + 1]}");
            }

            if (frame % 30 == 0)
            {
                foreach (string payload in unacknowledged.Values)
                {
                    rig.Receive($"29 {gamePacket++:X2} {payload}");
                }
            }
        }

        string[] game = [.. rig.Payloads().SkipWhile(payload => payload != secondOpening)];
        string[] second = [secondOpening, .. Enumerable.Range(0x41, last + 1).Select(b => $"{b:X2}")];
        Assert.True(
            !game.Any(payload => payload.StartsWith('3')) && second.Take(game.Length).SequenceEqual(game),
            $"acknowledged for home {string.Join(' ', takenByTheGame)}; delivered {string.Join(' ', rig.Payloads())}; "
            + $"reconnected: {rig.HasReconnected}");
    }
}
