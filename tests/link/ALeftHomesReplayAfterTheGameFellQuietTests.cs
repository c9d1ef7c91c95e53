using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A home that launched the game right after it opened, and that, left behind, replays those two events once the game has
/// been quiet for a while, played by hand: home is 0x80 ("A9"), the game 0 ("29"); payloads are player counts (code 05)
/// unless a StateOfConsole announces a travel.
/// </summary>
public sealed class ALeftHomesReplayAfterTheGameFellQuietTests
{
    /// <summary>
    /// Home opens (10) and announces the game with its 1; the game opens (F0), sends it again as it is not yet acknowledged,
    /// and sends 1 to 3. The game is then quiet; the console's heartbeat, of home's kind, goes on every 0.5 s. After the given
    /// seconds home, left behind, replays its 0 and 1 under packet ids that run on from its own, and again every given number
    /// of seconds, 0 for never. The game speaks again 4 s later. Neither of home's stale events is delivered.
    /// </summary>
    [Theory]
    [InlineData(3.0, 0)]
    public void TheLeftHomesStaleEventsAreNotDelivered(double quietSeconds, double everySeconds)
    {
        using var rig = LinkRig.ConnectedByHand();
        string announcement = $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}";
        rig.Receive("A9 00 17 00 05 10");
        rig.Receive($"A9 01 17 01 {announcement}");
        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        rig.Step();
        rig.Receive("29 00 17 00 05 F0");
        rig.Step(2);
        rig.Receive("29 01 17 00 05 F0");
        rig.Step();
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"29 {id + 1:X2} 17 {id:X2} 05 {0x40 + id:X2}");
        }

        rig.Step();
        Assert.Equal(PlayerCommsClient.CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
        rig.User.Events.Clear();

        byte homePacket = 2, beat = 0;
        int quietFrames = (int)(quietSeconds * 60), everyFrames = (int)(everySeconds * 60);
        for (int frame = 1; frame <= quietFrames + (60 * 8); frame++)
        {
            if (frame % 30 == 0)
            {
                rig.Receive($"85 {beat++:X2}");
            }

            if (frame == quietFrames || (everyFrames > 0 && frame > quietFrames && (frame - quietFrames) % everyFrames == 0))
            {
                rig.Receive($"A9 {homePacket++:X2} 17 00 05 10");
                rig.Receive($"A9 {homePacket++:X2} 17 01 {announcement}");
            }

            if (frame == quietFrames + (60 * 4))
            {
                rig.Receive("29 05 17 04 05 44");
            }

            rig.Step();
        }

        Assert.True(
            rig.Payloads() is ["44"] && !rig.HasReconnected,
            $"delivered {string.Join(' ', rig.Payloads())}; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}\n"
            + string.Join('\n', rig.Log.Warnings));
    }
}
