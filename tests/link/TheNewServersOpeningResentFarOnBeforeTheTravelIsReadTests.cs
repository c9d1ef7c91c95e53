using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A game that opens while the frame has yet to read home's announcement of it, and whose datagrams are lost on the way save
/// its opening and a resend of it under a packet id far on; played by hand: home is 0x80 ("A9"), the game 0 ("29").
/// </summary>
public sealed class TheNewServersOpeningResentFarOnBeforeTheTravelIsReadTests
{
    /// <summary>
    /// Home sends 0 to 7 and announces the game with its 8. The game opens under packet id 0 and, its other datagrams lost,
    /// sends its opening again under the given one, before the frame reads the announcement; the frame then begins the travel
    /// and the game's 1 comes under the next packet id at once. The game resends what it has not heard acknowledged every
    /// 0.5 s, taking an acknowledgement by its event id alone, and sends 2 and 3 a second on. Every event of the game is
    /// delivered, each once, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    [InlineData(70)]
    [InlineData(120)]
    public void EveryEventOfTheGameIsDelivered(int resendPacket)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 7; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Step();
        rig.Receive($"A9 08 17 08 {(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}");
        rig.TakeSent();
        var unacknowledged = new SortedDictionary<int, string> { [0] = "17 00 05 F0", [1] = "17 01 05 41" };
        rig.Receive($"29 00 {unacknowledged[0]}");
        rig.Receive($"29 {resendPacket:X2} {unacknowledged[0]}");
        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        byte gamePacket = (byte)(resendPacket + 1);
        rig.Receive($"29 {gamePacket++:X2} {unacknowledged[1]}");
        for (int frame = 1; frame <= 60 * 4; frame++)
        {
            if (frame == 60)
            {
                foreach (int id in (int[])[2, 3])
                {
                    unacknowledged[id] = $"17 {id:X2} 05 {0x40 + id:X2}";
                    rig.Receive($"29 {gamePacket++:X2} {unacknowledged[id]}");
                }
            }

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
            .. Enumerable.Range(0x20, 8).Select(b => $"{b:X2}"), $"{(int)ConsoleState.PreLaunchGame:X2}", "F0", "41", "42", "43",
        ];
        Assert.True(
            expected.SequenceEqual(rig.Payloads()) && unacknowledged.Count == 0 && !rig.HasReconnected,
            $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', unacknowledged.Keys)} "
            + $"acknowledged; reconnected: {rig.HasReconnected}");
    }
}
