using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Home, then a game that sends far more datagrams than a console has on the wire, then home again; the first home goes on
/// replaying its last datagram as it was all the while. Played by hand: home is 0x80 ("A9"), the game 0 ("29").
/// </summary>
public sealed class AServerLeftBeforeAChattyOneReplayingTests
{
    /// <summary>
    /// Home sends 0 to 7 and announces the game with its 8. The game opens and sends the given number of events, then
    /// announces home with the next. Home opens afresh and sends 1 to 10 before the frame reads that announcement, and resends
    /// what it has not heard acknowledged every 0.5 s. The first home replays its announcement, byte for byte, every 0.3 s
    /// from the game's opening on. Every event of the second home is delivered, the first home's announcement never again, and
    /// nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData(40)]
    [InlineData(300)]
    public void TheFirstHomesReplayNeverTakesTheSecondHomesPlace(int numGameEvents)
    {
        using var rig = LinkRig.ConnectedByHand();
        string State(ConsoleState state) => $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)state:X2}";
        for (int id = 0; id <= 7; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        string firstHomesLast = $"A9 08 17 08 {State(ConsoleState.PreLaunchGame)}";
        rig.Receive(firstHomesLast);
        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        int frame = 0;
        void Frames(int count, Action? everyFrame = null)
        {
            for (int end = frame + count; frame < end;)
            {
                frame++;
                rig.Step();
                if (frame % 18 == 0)
                {
                    rig.Receive(firstHomesLast);
                }

                everyFrame?.Invoke();
            }
        }

        rig.Receive("29 00 17 00 05 F1");
        for (int id = 1; id <= numGameEvents; id++)
        {
            rig.Receive($"29 {id % 256:X2} 17 {id % 256:X2} 05 {0x40 + id % 64:X2} {id / 64:X2}");
            if (id % 10 == 0)
            {
                Frames(1);
            }
        }

        Frames(60);
        byte exiting = (byte)(numGameEvents + 1);
        rig.Receive($"29 {exiting:X2} 17 {exiting:X2} {State(ConsoleState.GameExiting)}");
        Frames(1);
        rig.TakeSent();
        var unacknowledged = new SortedDictionary<int, string> { [0] = "17 00 05 F0" };
        for (int id = 1; id <= 10; id++)
        {
            unacknowledged[id] = $"17 {id:X2} 05 {0x60 + id:X2}";
        }

        byte homePacket = 0;
        foreach (string payload in unacknowledged.Values)
        {
            rig.Receive($"A9 {homePacket++:X2} {payload}");
        }

        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        Frames(60 * 15, () =>
        {
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            if (frame % 30 == 0)
            {
                foreach (string payload in unacknowledged.Values)
                {
                    rig.Receive($"A9 {homePacket++:X2} {payload}");
                }
            }
        });

        string[] home = [.. rig.Payloads().SkipWhile(payload => payload != "F0")];
        string[] expected = ["F0", .. Enumerable.Range(0x61, 10).Select(b => $"{b:X2}")];
        Assert.True(
            expected.SequenceEqual(home) && !rig.HasReconnected,
            $"delivered after the game {string.Join(' ', home)}; reconnected: {rig.HasReconnected}");
    }
}
