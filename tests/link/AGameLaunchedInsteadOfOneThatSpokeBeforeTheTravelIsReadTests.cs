using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A console that announces a game, thinks better of it and launches another, while the first one has already opened and
/// spoken before the frame read any of it, played by hand: home is 0x80 ("A9"), a game 0 ("29"); payloads are player counts
/// (code 05) unless a StateOfConsole tells what the console does. The frame reads the three states at once, and begins the
/// travel on the first, as the application does.
/// </summary>
public sealed class AGameLaunchedInsteadOfOneThatSpokeBeforeTheTravelIsReadTests
{
    /// <summary>
    /// Home sends 0 to 7 and announces a game with its 8. The first game opens with the given content and sends the given
    /// number of events after it; it then falls silent. Home says it is at home again with its 9 and announces the second game
    /// with its 10; the frame reads all three and begins the travel at the first announcement. The second game opens (F3) and
    /// sends 1 to 3, each under the packet id of its event id, and resends what it has not heard acknowledged every 0.5 s,
    /// taking an acknowledgement by its event id alone. Only the second game's events are delivered after home's, each once.
    /// </summary>
    [Theory]
    [InlineData("F1", 0)]
    [InlineData("F1", 2)]
    [InlineData("F3", 0)]
    [InlineData("F3", 2)]
    public void OnlyTheSecondGamesEventsAreDelivered(string firstOpening, int firstSends)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 7; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent();
        string state = $"17 {{0:X2}} {(int)RemoteEvent.Code.StateOfConsole:X2} {{1:X2}}";
        rig.Receive($"A9 08 {string.Format(null, state, 8, (int)ConsoleState.PreLaunchGame)}");
        int announcement = rig.Client.numEventDatagramsReceived;
        rig.Receive($"29 00 17 00 05 {firstOpening}");
        for (int id = 1; id <= firstSends; id++)
        {
            rig.Receive($"29 {id:X2} 17 {id:X2} 05 {0x50 + id:X2}");
        }

        rig.Receive($"A9 09 {string.Format(null, state, 9, (int)ConsoleState.SystemApp)}");
        rig.Receive($"A9 0A {string.Format(null, state, 10, (int)ConsoleState.PreLaunchGame)}");
        rig.Step();
        rig.Client.BeginServerTravel(announcement);

        var unacknowledged = new SortedDictionary<int, string> { [0] = "17 00 05 F3" };
        for (int id = 1; id <= 3; id++)
        {
            unacknowledged[id] = $"17 {id:X2} 05 {0x60 + id:X2}";
        }

        byte gamePacket = 0;
        foreach (string payload in unacknowledged.Values)
        {
            rig.Receive($"29 {gamePacket++:X2} {payload}");
        }

        for (int frame = 1; frame <= 60 * 4; frame++)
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

        string[] states = [.. new[] { ConsoleState.PreLaunchGame, ConsoleState.SystemApp, ConsoleState.PreLaunchGame }
            .Select(s => $"{(int)s:X2}")];
        Assert.True(
            rig.Payloads().SequenceEqual([.. states, "F3", "61", "62", "63"]) && unacknowledged.Count == 0 && !rig.HasReconnected
            && rig.Client.clientState == PlayerCommsClient.CURRENT_CLIENT_STATE.Connected,
            $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', unacknowledged.Keys)} "
            + $"acknowledged; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}");
    }
}
