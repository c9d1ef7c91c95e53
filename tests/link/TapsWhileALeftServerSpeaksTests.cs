using System.Collections.Concurrent;
using System.Diagnostics;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.PlayerCommsShared;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// Once the console has gone from its home application to a game, the home application may go on sending: heartbeats, or
/// copies of its last datagrams. Over real sockets, with frames that lag, the player taps a button twelve times while the game
/// asks a question between taps; the console's own record says when each press and release arrived, and when each answer.
/// </summary>
public sealed class TapsWhileALeftServerSpeaksTests
{
    private const int NumTaps = 12;
    private static readonly TimeSpan Within = TimeSpan.FromSeconds(0.1);
    private static readonly TimeSpan LongestAnswer = TimeSpan.FromSeconds(1);

    public static TheoryData<string, double?, double?> LeftServers => new()
    {
        { "silent", null, null },
        { "a heartbeat every 0.5 s", 0.5, null },
        { "a heartbeat every 0.1 s", 0.1, null },
        { "its last 8 datagrams every 50 ms", null, 0.05 },
    };

    [Theory]
    [MemberData(nameof(LeftServers))]
    public void EveryTapReachesTheGameAtOnceAndEveryQuestionIsAnswered(string leftServer, double? heartbeat, double? replay)
    {
        using var rig = new SocketRig(new ConsoleOptions().Without(NodeCaps.PersistentConnection), seed: 5);
        rig.SignInAsGuest();
        rig.Console.NumDatagramsKept = 8;
        rig.System.TravelSeconds = 0.3;
        rig.Play(Games.WithPages());
        rig.Send(Code.SetNumButtons, 1);
        rig.Console.LeftServerHeartbeatSeconds = heartbeat;
        rig.Console.LeftServerReplaySeconds = replay;

        // Written on the console's thread: each change of the button, and each answer, with the time it arrived.
        var changes = new ConcurrentQueue<(long Time, bool IsDown)>();
        var answers = new ConcurrentQueue<long>();
        bool wasDown = false;
        rig.Console.StateReceived += controller =>
        {
            if (controller.LastState.ActionButton(0) != wasDown)
            {
                wasDown = !wasDown;
                changes.Enqueue((Stopwatch.GetTimestamp(), wasDown));
            }
        };
        rig.Console.EventReceived += (_, received) =>
        {
            if (received.Code == Code.DeviceInfo)
            {
                answers.Enqueue(Stopwatch.GetTimestamp());
            }
        };
        rig.LagGap = 20;
        rig.LongestLag = TimeSpan.FromMilliseconds(200);
        rig.StartConsoleThread();
        rig.Step(30);

        var button = rig.SoftButton(0);
        var presses = new List<long>();
        var releases = new List<long>();
        var questions = new ConcurrentQueue<long>();
        for (int tap = 0; tap < NumTaps; tap++)
        {
            presses.Add(Stopwatch.GetTimestamp());
            rig.Press(button);
            rig.Step(5);
            releases.Add(Stopwatch.GetTimestamp());
            rig.Lift();
            rig.ConsoleThread.Post(console =>
            {
                questions.Enqueue(Stopwatch.GetTimestamp());
                console.Send(Code.DeviceInfo, (byte)DeviceInfoKind.PlayerStatus);
            });
            rig.Step(35);
        }

        rig.RunUntil(() => answers.Count >= NumTaps, TimeSpan.FromSeconds(10), () => $"{answers.Count} answers");
        var seen = changes.ToArray();
        int numReached = Enumerable.Range(0, NumTaps).Count(tap =>
            ArrivedWithin(seen, presses[tap], isDown: true) && ArrivedWithin(seen, releases[tap], isDown: false));
        var answerTimes = questions.Zip(answers, (asked, answered) => Stopwatch.GetElapsedTime(asked, answered)).ToArray();

        Assert.True(
            numReached == NumTaps,
            $"With the server left behind sending {leftServer}, {numReached} of {NumTaps} taps reached the game within {Within}");
        Assert.All(answerTimes, time => Assert.True(time < LongestAnswer, $"an answer took {time} with {leftServer}"));
        Assert.True(rig.Root.link.IsConnected);
    }

    /// <summary>Whether the console heard the button go that way within the time, once the frame had it.</summary>
    private static bool ArrivedWithin((long Time, bool IsDown)[] seen, long since, bool isDown) =>
        seen.Any(change => change.IsDown == isDown && change.Time >= since && Stopwatch.GetElapsedTime(since, change.Time) <= Within);
}
