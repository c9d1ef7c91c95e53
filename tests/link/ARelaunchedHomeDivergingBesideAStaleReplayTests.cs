using Kesp.Halvo;
using static Kesp.Halvo.PlayerCommsShared;

namespace Kesp.Tests;

/// <summary>
/// Home → game → home again, the second home running the first one's script for its first events and then going its own
/// way, while the first home, left behind, replays its announcement of the game in a quick burst and falls silent. Played by
/// hand: home is 0x80 ("A9"), the game 0 ("29"); payloads are player counts (code 05).
/// </summary>
public sealed class ARelaunchedHomeDivergingBesideAStaleReplayTests
{
    private static readonly string PreLaunchGame = $"{(int)RemoteEvent.Code.StateOfConsole:X2} {(int)ConsoleState.PreLaunchGame:X2}";

    /// <summary>
    /// Home 1 sends 0 to 7 (20 to 27) and announces the game with its 8; the game opens, sends 1 to 4 and announces its exit
    /// with its 5. Before the frame reads that, home 2 opens as home 1 did and sends its 1 to 7 as it did, resending all of
    /// them every 0.08 s while the frame is held for the given seconds; after, it resends what it has not heard acknowledged
    /// every given number of frames, each acknowledgement reaching it the given frames late. The given seconds after the exit
    /// is read, home 1 replays its 8, the announcement, every given number of frames for the given seconds, under packet ids
    /// running on from its own, and is heard no more. Home 2 sends its own 8, a player count, the given seconds after the exit (or, where negative, that
    /// many seconds after its own 7 is delivered), resending it until acknowledged. Home 2's 8 is delivered after its 7, and
    /// home 1's stale announcement never.
    /// </summary>
    [Theory]
    [InlineData(1.5, 5, 6, 0.2, 3, 0.6, 3.0)]
    [InlineData(1.5, 5, 6, 0.2, 3, 0.6, 5.0)]
    [InlineData(1.5, 5, 6, 0.2, 3, 0.6, 7.0)]
    [InlineData(1.5, 5, 6, 0.2, 3, 0.6, -0.3)]
    [InlineData(1.5, 5, 6, 0.2, 3, 0.7, -0.3)]
    [InlineData(1.5, 5, 6, 0.2, 6, 0.7, -0.3)]
    [InlineData(1.5, 5, 3, 0.2, 3, 0.6, -0.3)]
    [InlineData(1.5, 5, 3, 0.2, 3, 0.6, -1.0)]
    [InlineData(1.5, 5, 3, 0.2, 3, 0.6, -2.5)]
    [InlineData(1.5, 5, 6, 2.0, 3, 0.6, -0.3)]
    [InlineData(1.5, 5, 6, 2.0, 3, 2.2, -0.3)]
    [InlineData(0.5, 3, 4, 0.2, 3, 0.6, -0.3)]
    public void HomesOwnDivergingEventIsDelivered(
        double secondsHeld, int resendFrames, int ackFrames, double staleSeconds, int staleEvery, double staleFor, double own8Seconds)
    {
        using var rig = LinkRig.ConnectedByHand();
        AHomeRevisitedBeforeTheExitIsReadTests.PlayToTheUnreadExit(rig);
        var unacknowledged = new SortedSet<int>(Enumerable.Range(0, 8));
        byte packet = 0;
        void SendRound()
        {
            foreach (int id in unacknowledged)
            {
                rig.Receive($"A9 {packet++:X2} 17 {id:X2} 05 {0x20 + id:X2}");
            }
        }

        SendRound();
        for (double held = 0.08; held <= secondsHeld; held += 0.08)
        {
            rig.Device.Clock.Advance(0.08);
            SendRound();
        }

        rig.Step();
        rig.Client.BeginServerTravel(rig.User.Channel!.deliveredEventArrival);
        string[] expected =
        [
            .. Enumerable.Range(0x20, 8).Select(b => $"{b:X2}"), $"{(int)ConsoleState.PreLaunchGame:X2}",
            .. Enumerable.Range(0x40, 5).Select(b => $"{b:X2}"), $"{(int)ConsoleState.GameExiting:X2}",
            .. Enumerable.Range(0x20, 9).Select(b => $"{b:X2}"),
        ];
        var acksOnTheWay = new Queue<(int Frame, int Id)>();
        int staleFrame = (int)(staleSeconds * 60), own8Frame = own8Seconds >= 0 ? (int)(own8Seconds * 60) : int.MaxValue;
        byte stalePacket = 0x09;
        var log = new TimedDeliveries(rig);
        int frame = 0;
        for (; frame < 60 * 40 && rig.Payloads().Length < expected.Length; frame++)
        {
            if (frame >= staleFrame && frame <= staleFrame + (int)(staleFor * 60) && (frame - staleFrame) % staleEvery == 0)
            {
                rig.Receive($"A9 {stalePacket++:X2} 17 08 {PreLaunchGame}");
            }

            rig.Step();
            foreach (string ack in rig.TakeSent(MESSAGE_CODE.EventAck))
            {
                acksOnTheWay.Enqueue((frame + ackFrames, Convert.ToInt32(ack.Split(' ')[3], 16)));
            }

            while (acksOnTheWay.TryPeek(out var due) && due.Frame <= frame)
            {
                unacknowledged.Remove(acksOnTheWay.Dequeue().Id);
            }

            // Home 2's 7, the 22nd payload, has just been delivered.
            int seen = log.Count;
            log.Note(frame);
            if (seen <= 21 && log.Count > 21 && own8Seconds < 0)
            {
                own8Frame = frame + (int)(-own8Seconds * 60);
            }

            if (frame == own8Frame)
            {
                unacknowledged.Add(8);
            }

            IdleHomeBesideALeftHome.Heartbeat(rig, frame);
            if (frame % resendFrames == resendFrames - 1 || frame == own8Frame)
            {
                SendRound();
            }
        }

        string why = $"delivered {log}; reconnected: {rig.HasReconnected}\n" + string.Join('\n', rig.Log.Warnings);
        Console.WriteLine(why);
        Assert.True(expected.SequenceEqual(rig.Payloads()), why);
    }
}
