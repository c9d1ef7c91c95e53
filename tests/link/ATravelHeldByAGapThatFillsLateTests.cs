using Kesp.Halvo;

namespace Kesp.Tests;

/// <summary>
/// A travel that waits for the old server to fill a gap behind what it acknowledged, while that server goes on speaking and
/// fills it late, its sends of the missing one lost on the way until then; played by hand: home is 0x80 ("A9"), the game 0
/// ("29"); payloads are player counts (code 05) unless a StateOfConsole announces the travel.
/// </summary>
public sealed class ATravelHeldByAGapThatFillsLateTests
{
    /// <summary>
    /// Home sends 0 to 8, announces the game with its 9 and sends 11; its 10 is lost. The travel begins and the game opens.
    /// Home sends 9 and 11 again every given number of frames, and its 10 gets through the given seconds after the game
    /// spoke; the game resends its opening every 0.5 s until it hears it acknowledged. A second after the fill, home's events
    /// are delivered in order, then the game's opening, and nothing reconnects. A gap that the old server has not filled in
    /// 10 s has the link connect afresh, as outside a travel.
    /// </summary>
    [Theory]
    [InlineData(18, 4.0)]
    [InlineData(18, 9.0)]
    public void EveryEventIsDeliveredAndNothingReconnects(int replayFrames, double fillSeconds)
    {
        using var rig = LinkRig.ConnectedByHand();
        string announcement = $"17 09 {(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}";
        string[] home = [.. Enumerable.Range(0, 9).Select(id => $"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}"), $"A9 09 {announcement}"];
        foreach (string datagram in home)
        {
            rig.Receive(datagram);
        }

        rig.Receive("A9 0B 17 0B 05 2B");
        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        rig.Step();
        rig.Receive("29 00 17 00 05 F0");
        bool isOpeningAcknowledged = false;
        byte homePacket = 0x0C;
        byte gamePacket = 1;
        int fillFrame = (int)(fillSeconds * 60);
        for (int frame = 1; frame <= fillFrame + 60; frame++)
        {
            if (frame < fillFrame && frame % replayFrames == 0)
            {
                rig.Receive($"A9 {homePacket++:X2} {announcement}");
                rig.Receive($"A9 {homePacket++:X2} 17 0B 05 2B");
            }

            if (frame == fillFrame)
            {
                rig.Receive($"A9 {homePacket++:X2} 17 0A 05 2A");
            }

            if (frame % 30 == 0 && !isOpeningAcknowledged)
            {
                rig.Receive($"29 {gamePacket++:X2} 17 00 05 F0");
            }

            rig.Step();
            isOpeningAcknowledged |= rig.TakeSent(PlayerCommsShared.MESSAGE_CODE.EventAck)
                .Any(ack => ack.Split(' ')[3] == "00");
        }

        string[] expected =
        [
            .. Enumerable.Range(0x20, 9).Select(b => $"{b:X2}"), $"{(int)ConsoleState.PreLaunchGame:X2}", "2A", "2B", "F0",
        ];
        Assert.True(
            expected.SequenceEqual(rig.Payloads()) && !rig.HasReconnected
            && rig.Client.clientState == PlayerCommsClient.CURRENT_CLIENT_STATE.Connected,
            $"delivered {string.Join(' ', rig.Payloads())}; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}");
    }
}
