using System.Diagnostics;
using static Kesp.Halvo.PlayerCommsClient;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>Datagrams that come again byte for byte, packet ids included, beside a console that resends under new ones.</summary>
public sealed class CopiesUnderTheirOwnPacketIdsTests
{
    /// <summary>
    /// Home sends 0 to 3 under packet ids 0 to 3 and is relaunched with no travel: its fresh channel sends the very same
    /// datagrams, then resends what it has not heard acknowledged every 5 frames under its next packet ids. Within half a
    /// second it has heard all four acknowledged, and nothing is delivered twice.
    /// </summary>
    [Fact]
    public void AHomeRelaunchedWithoutATravelHearsItsSameEventsAcknowledgedSoon()
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 3; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.TakeSent();
        var unacknowledged = new SortedDictionary<int, string>();
        byte packet = 0;
        for (int id = 0; id <= 3; id++)
        {
            unacknowledged[id] = $"17 {id:X2} 05 {0x10 + id:X2}";
            rig.Receive($"A9 {packet++:X2} {unacknowledged[id]}");
        }

        for (int frame = 1; frame <= 30 && unacknowledged.Count > 0; frame++)
        {
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            rig.Step();
            if (frame % 5 == 0)
            {
                foreach (string payload in unacknowledged.Values)
                {
                    rig.Receive($"A9 {packet++:X2} {payload}");
                }
            }
        }

        Assert.Empty(unacknowledged);
        Assert.Equal(["10", "11", "12", "13"], rig.Payloads());
    }

    /// <summary>
    /// On the way to a relaunched game, the game's fresh channel opens with the very datagrams that the left game opened
    /// with, packet ids included, and resends what it has not heard acknowledged every 5 frames under its next packet ids.
    /// Within 3 s it has heard its opening and its 1 to 4 acknowledged, and they are delivered once, in order.
    /// </summary>
    [Fact]
    public void ARelaunchedGameThatSendsTheLeftGamesVeryBytesIsHeard()
    {
        using var rig = LinkRig.ConnectedByHand();
        RelaunchedGame.ToItsRelaunch(rig, 4);
        var unacknowledged = new SortedDictionary<int, string> { [0] = "17 00 05 F0" };
        rig.Receive("29 00 17 00 05 F0");
        for (int id = 1; id <= 4; id++)
        {
            unacknowledged[id] = $"17 {id:X2} 05 {0x20 + id:X2}";
            rig.Receive($"29 {id + 1:X2} {unacknowledged[id]}");
        }

        byte packet = 6;
        for (int frame = 1; frame <= 180 && unacknowledged.Count > 0; frame++)
        {
            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            if (frame % 5 == 0)
            {
                foreach (string payload in unacknowledged.Values)
                {
                    rig.Receive($"29 {packet++:X2} {payload}");
                }
            }
        }

        rig.Step(10);
        Assert.Empty(unacknowledged);
        Assert.Equal(["F0", "21", "22", "23", "24"], rig.Payloads());
        Assert.False(rig.HasReconnected);
    }

    /// <summary>
    /// A console repeats one datagram of an event already taken a thousand times, 50 between frames: nothing more is
    /// delivered, no frame takes long, and the link stays up.
    /// </summary>
    [Fact]
    public void AThousandCopiesOfOneDatagramDeliverNothingAndTakeNoLongFrame()
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 3; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        rig.Step();
        rig.TakeSent();
        double longest = 0;
        for (int k = 0; k < 1000; k++)
        {
            rig.Receive("A9 02 17 02 05 12");
            if (k % 50 == 49)
            {
                var watch = Stopwatch.StartNew();
                rig.Step();
                longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
            }
        }

        int numAcks = rig.TakeSent(MESSAGE_CODE.EventAck).Length;
        Assert.True(longest < 50, $"longest frame {longest:F1} ms");
        Assert.Equal(["10", "11", "12", "13"], rig.Payloads());
        Assert.False(rig.HasReconnected);
        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
        Console.WriteLine($"acknowledgements of the copies: {numAcks}");
    }
}
