using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A travel held up while the old server fills a gap, played by hand: home is 0x80 ("A9"), the game 0 ("29"); payloads are
/// player counts (code 05) unless a StateOfConsole announces the travel. The game, hearing no acknowledgement, resends what it
/// has sent every few frames under new packet ids, as a console's channel does, until it hears each acknowledged.
/// </summary>
public sealed class TheNewServersEarlyEventsWhileTheTravelIsHeldTests
{
    /// <summary>
    /// Home sends 0 to 7 and announces the game with its 8; the travel begins. Home sends 9 and 11, and its 10 is lost for the
    /// given time. The game opens and sends its 1 to the given last at once, then resends every one unacknowledged every given
    /// number of frames. Once home's 10 comes, every event of the game is delivered once and in order, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData(0.5, 3, 4)]
    [InlineData(2.0, 3, 4)]
    [InlineData(3.5, 3, 4)]
    [InlineData(4.5, 2, 4)]
    [InlineData(2.0, 2, 16)]
    [InlineData(4.5, 3, 30)]
    public void EveryEventOfTheGameIsDeliveredOnceTheHeldTravelEnds(double heldSeconds, int resendFrames, int last)
    {
        using var rig = LinkRig.ConnectedByHand();
        for (int id = 0; id <= 7; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x10 + id:X2}");
        }

        string announcement = $"17 08 {(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}";
        rig.Receive($"A9 08 {announcement}");
        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        rig.Step();
        rig.Receive("A9 09 17 09 05 19");
        rig.Receive("A9 0A 17 0B 05 1B");
        rig.Step();
        rig.TakeSent();

        var unacknowledged = new SortedDictionary<int, string>();
        byte gamePacket = 0;
        for (int id = 0; id <= last; id++)
        {
            unacknowledged[id] = $"17 {id:X2} 05 {0x40 + id:X2}";
            rig.Receive($"29 {gamePacket++:X2} {unacknowledged[id]}");
        }

        int heldFrames = (int)(heldSeconds * 60);
        for (int frame = 1; frame <= 60 * 6; frame++)
        {
            if (frame == heldFrames)
            {
                Assert.Equal(PlayerCommsClient.CURRENT_CLIENT_STATE.Suspended, rig.Client.clientState);
                rig.Receive("A9 0B 17 0A 05 1A");
            }

            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                unacknowledged.Remove(Convert.ToInt32(ack.Split(' ')[3], 16));
            }

            if (frame % resendFrames == 0)
            {
                foreach (string payload in unacknowledged.Values)
                {
                    rig.Receive($"29 {gamePacket++:X2} {payload}");
                }
            }
        }

        Assert.Empty(unacknowledged);
        Assert.Equal(
            [.. Enumerable.Range(0x10, 8).Select(b => $"{b:X2}"), $"{(int)ConsoleState.PreLaunchGame:X2}", "19", "1A", "1B",
                .. Enumerable.Range(0x40, last + 1).Select(b => $"{b:X2}")],
            rig.Payloads());
        Assert.False(rig.HasReconnected);
    }
}
