using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsClient;

namespace Kesp.Tests;

/// <summary>
/// Home → game → home again, the second home opening and sending its first events before the frame has read the game's
/// announcement of its exit, while the first home, left behind two travels ago, goes on resending its announcement of the
/// game; played by hand: home is 0x80 ("A9"), the game 0 ("29").
/// </summary>
public sealed class AHomeRevisitedBeforeTheExitIsReadTests
{
    private static readonly string PreLaunchGame = $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}";
    private static readonly string GameExiting = $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.GameExiting:X2}";

    /// <summary>
    /// Home 1 sends 0 to 7 (20 to 27) and announces the game with its 8; the game opens, sends 1 to 4 (41 to 44) and announces
    /// its exit with its 5, which the frame, held, has yet to read. What the controller sent meanwhile is taken.
    /// </summary>
    internal static void PlayToTheUnreadExit(LinkRig rig)
    {
        for (int id = 0; id <= 7; id++)
        {
            rig.Receive($"A9 {id:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        rig.Receive($"A9 08 17 08 {PreLaunchGame}");
        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        rig.Step();
        for (int id = 0; id <= 4; id++)
        {
            rig.Receive($"29 {id:X2} 17 {id:X2} 05 {0x40 + id:X2}");
            rig.Step();
        }

        Assert.Equal(CURRENT_CLIENT_STATE.Connected, rig.Client.clientState);
        rig.Receive($"29 05 17 05 {GameExiting}");
        rig.TakeSent();
    }

    /// <summary>
    /// Home 1 sends 0 to 7 and announces the game with its 8; the game opens, sends 1 to 4 and announces its exit with its 5.
    /// Before the frame reads that, home 2 opens and sends 1 to the given last (60 and on), which the controller hears; then the
    /// frame reads the exit. Home 2 resends what it has not heard acknowledged every 0.25 s, and heartbeats; home 1 resends
    /// its 8 every 0.3 s under its next packet ids, from the given one on: right after home 2's, on its run, or far from it.
    /// Only home 2's events are delivered after the exit, once and in order, and nothing reconnects.
    /// </summary>
    [Theory]
    [InlineData(8, 0x09)]
    [InlineData(8, 0x0A)]
    [InlineData(8, 0x40)]
    [InlineData(5, 0x06)]
    [InlineData(8, -1)]
    [InlineData(8, 0x09, 2.0)]
    [InlineData(8, 0x20, 2.0)]
    public void TheFirstHomesResendsAreNotTakenForTheSecondHomesOwn(
        int homesLast, int homeOnesFirstResend, double secondsBeforeHomeOne = 0)
    {
        using var rig = LinkRig.ConnectedByHand();
        PlayToTheUnreadExit(rig);
        var home2 = new ByHandFirehose(rig, "A9", 0);
        for (int id = 0; id <= homesLast; id++)
        {
            home2.Send(id, $"{0x60 + id:X2}");
        }

        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        byte homeOnesPacket = (byte)homeOnesFirstResend;
        home2.PlayUntilAllAcknowledged(
            frames: 60 * 8,
            lastId: 0,
            last: null,
            frame =>
            {
                IdleHomeBesideALeftHome.Heartbeat(rig, frame);
                if (homeOnesFirstResend >= 0 && frame >= 60 * secondsBeforeHomeOne && frame % 18 == 0)
                {
                    rig.Receive($"A9 {homeOnesPacket++:X2} 17 08 {PreLaunchGame}");
                }
            });

        string[] expected =
        [
            .. Enumerable.Range(0x20, 8).Select(b => $"{b:X2}"), $"{(int)ConsoleState.PreLaunchGame:X2}",
            .. Enumerable.Range(0x40, 5).Select(b => $"{b:X2}"), $"{(int)ConsoleState.GameExiting:X2}",
            .. Enumerable.Range(0x60, homesLast + 1).Select(b => $"{b:X2}"),
        ];
        Assert.True(
            expected.SequenceEqual(rig.Payloads()) && home2.NumUnacknowledged == 0 && !rig.HasReconnected,
            $"delivered {string.Join(' ', rig.Payloads())}; {home2.NumUnacknowledged} of home 2's unacknowledged; "
            + $"reconnected: {rig.HasReconnected}\n{string.Join('\n', rig.Log.Warnings)}");
    }
}
