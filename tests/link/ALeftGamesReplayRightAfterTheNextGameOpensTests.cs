using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// A game left behind whose replay comes right after the next game's opening, before a frame has passed, played by hand: home
/// is 0x80 ("A9"), a game 0 ("29"); payloads are player counts (code 05) unless a StateOfConsole announces a travel.
/// </summary>
public sealed class ALeftGamesReplayRightAfterTheNextGameOpensTests
{
    /// <summary>
    /// Game 1 opens (F0) and sends 1 to 3 under packet ids 2 to 4; home opens (0A), sends 1 to 3 and announces the next game
    /// with its 4; the travel begins. Game 2 opens with the given content under packet id 0 and, in the same moment, game 1,
    /// left behind, replays its 1 to 3 under packet ids 5 to 7, running on from its own; then game 2 sends its 1 to 3 under
    /// packet ids 1 to 3. Game 2 resends what it has not heard acknowledged every 0.5 s, and takes an acknowledgement by its
    /// event id alone; game 1 replays its 1 to 3 again every given number of frames, 0 for never.
    /// </summary>
    [Theory]
    [InlineData("F1", 0)]
    [InlineData("F0", 0)]
    [InlineData("F1", 18)]
    public void OnlyTheNextGamesOwnEventsAreDelivered(string opening, int replayFrames)
    {
        using var rig = LinkRig.ConnectedByHand();
        NextGameBesideALeftGame.PlayFirstGameThenHome(rig);
        rig.Receive($"A9 05 17 04 {(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}");
        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        rig.Step();
        rig.User.Events.Clear();
        rig.TakeSent();

        var game = new NextGameBesideALeftGame(rig, nextPacket: 1);
        game.Unacknowledged[0] = $"17 00 05 {opening}";
        rig.Receive($"29 00 {game.Unacknowledged[0]}");
        byte leftPacket = 5;
        for (int id = 1; id <= 3; id++)
        {
            rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
        }

        for (int id = 1; id <= 3; id++)
        {
            game.Send(id);
        }

        game.Run(60 * 4, afterFrame: frame =>
        {
            if (replayFrames > 0 && frame % replayFrames == 0)
            {
                for (int id = 1; id <= 3; id++)
                {
                    rig.Receive($"29 {leftPacket++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
                }
            }
        });

        Assert.True(
            rig.Payloads().SequenceEqual([opening, "41", "42", "43"]) && game.Unacknowledged.Count == 0 && !rig.HasReconnected,
            $"delivered {string.Join(' ', rig.Payloads())}; the game never heard {string.Join(' ', game.Unacknowledged.Keys)} "
            + $"acknowledged; reconnected: {rig.HasReconnected}; state {rig.Client.clientState}");
    }
}
