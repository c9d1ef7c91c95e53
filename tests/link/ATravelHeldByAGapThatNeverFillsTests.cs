using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>
/// A travel that waits for the old server to fill a gap behind what it acknowledged, while that server, left behind, replays
/// copies of its last datagrams for good and never sends the missing one; played by hand: home is 0x80 ("A9"), the game 0
/// ("29"); payloads are player counts (code 05) unless a StateOfConsole announces the travel.
/// </summary>
public sealed class ATravelHeldByAGapThatNeverFillsTests
{
    /// <summary>
    /// Home sends 0 to 8, announces the game with its 9 and sends 11; its 10 is lost. The travel begins and the game opens.
    /// Home replays its 7, 8, 9 and 11 every given number of frames, under their own packet ids, and never sends 10; the game
    /// resends its opening every 0.5 s. Events acknowledged behind the gap can be neither delivered in order nor dropped, so
    /// the link connects afresh, at the latest 10 s after the new server spoke, rather than staying on the travel for good.
    /// </summary>
    [Theory]
    [InlineData(18)]
    [InlineData(3)]
    public void TheLinkConnectsAfreshRatherThanWaitingForGood(int replayFrames)
    {
        using var rig = LinkRig.ConnectedByHand();
        string announcement = $"17 09 {(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}";
        string[] home = [.. Enumerable.Range(0, 9).Select(id => $"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}"), $"A9 09 {announcement}"];
        foreach (string datagram in home)
        {
            rig.Receive(datagram);
        }

        string eleven = "A9 0B 17 0B 05 2B";
        rig.Receive(eleven);
        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        rig.Step();
        rig.Receive("29 00 17 00 05 F0");
        byte gamePacket = 1;
        var spokeAt = rig.Device.Clock.GetUtcNow();
        for (int frame = 1; frame <= 60 * 14 && !rig.HasReconnected; frame++)
        {
            if (frame % replayFrames == 0)
            {
                foreach (string datagram in (string[])[.. home[7..], eleven])
                {
                    rig.Receive(datagram);
                }
            }

            if (frame % 30 == 0)
            {
                rig.Receive($"29 {gamePacket++:X2} 17 00 05 F0");
            }

            rig.Step();
        }

        Assert.True(rig.HasReconnected, $"still {rig.Client.clientState} after 14 s");
        Assert.InRange((rig.Device.Clock.GetUtcNow() - spokeAt).TotalSeconds, 0, 11);
    }
}
