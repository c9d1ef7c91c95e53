using System.Collections.Concurrent;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// A console floods the whole application over real sockets, acknowledgement after acknowledgement, while the controller's frame
/// lags now and then: the receive thread runs ahead of the frame, as it does on a real device. Each flood takes seconds, so each
/// is a class of its own and they run beside each other and the rest of the suite.
/// </summary>
public static class BurstTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    public sealed class Firehose
    {
        [Fact]
        public void ThousandsOfEventsArriveOnceAndInOrderAndEveryQuestionIsAnsweredOnce() =>
            FloodOfCountsAndQuestions(isFirehose: true, loss: 0, total: 10_000);
    }

    public sealed class StopAndWait
    {
        [Fact]
        public void ThousandsOfEventsArriveOnceAndInOrderAndEveryQuestionIsAnsweredOnce() =>
            FloodOfCountsAndQuestions(isFirehose: false, loss: 0, total: 10_000);
    }

    /// <summary>Loss makes the console wait for its resend time, so fewer events are sent through it.</summary>
    public sealed class LossyFirehose
    {
        [Fact]
        public void ThousandsOfEventsArriveOnceAndInOrderAndEveryQuestionIsAnsweredOnce() =>
            FloodOfCountsAndQuestions(isFirehose: true, loss: 0.1, total: 3_000);
    }

    public sealed class EveryCode
    {
        [Fact]
        public void RandomEventsOfEveryCodeAtFullSpeedLeaveTheControllerAnswering()
        {
            const int total = 3_000;
            using var rig = Connected(isFirehose: true, seed: 5);
            var random = new Random(5);
            var codes = Enum.GetValues<Code>();
            var flood = Enumerable.Range(0, total).Select(_ => Hostile(random, codes[random.Next(codes.Length)])).ToList();
            var answers = AnswersOf(rig.Console);
            int numIdle = 0;

            rig.StartConsoleThread();
            rig.ConsoleThread.Post(console =>
            {
                console.Ticked += _ => Volatile.Write(ref numIdle, console.Controller.IsIdle ? 1 : 0);
                flood.ForEach(sent => console.Send(sent.Code, sent.Payload));
            });
            rig.RunUntil(() => Volatile.Read(ref numIdle) == 1, Patience, () => "the flood to be acknowledged");
            int before = answers.Count;
            rig.ConsoleThread.Post(console => console.Send(Code.DeviceInfo, (byte)DeviceInfoKind.PlayerStatus));
            rig.RunUntil(() => answers.Count > before, Patience, () => "an answer after the flood");

            Assert.True(rig.Root.link.IsConnected);
            AssertRanAheadOfTheFrame(rig);
        }
    }

    private static void FloodOfCountsAndQuestions(bool isFirehose, double loss, int total)
    {
        using var rig = Connected(isFirehose, seed: 3);
        var random = new Random(3);
        List<int> counts = [];
        rig.Root.OnNumPlayersChanged += counts.Add;
        var answers = AnswersOf(rig.Console);
        List<DeviceInfoKind> questions = [];
        List<int> countsSent = [];
        var flood = new List<(Code Code, byte Value)>(total);
        for (int i = 0; i < total; i++)
        {
            if (i % 4 == 3)
            {
                var kind = random.Next(2) == 0 ? DeviceInfoKind.PlayerStatus : DeviceInfoKind.BatteryLevel;
                questions.Add(kind);
                flood.Add((Code.DeviceInfo, (byte)kind));
            }
            else
            {
                countsSent.Add(random.Next(256));
                flood.Add((Code.PlayerCount, (byte)countsSent[^1]));
            }
        }

        rig.Console.Conditions = new NetworkConditions(Loss: loss);
        rig.StartConsoleThread();
        rig.ConsoleThread.Post(console => flood.ForEach(sent => console.Send(sent.Code, sent.Value)));
        rig.RunUntil(
            () => answers.Count >= questions.Count && counts.Count >= countsSent.Count, Patience,
            () => $"the answers: {answers.Count} of {questions.Count}, and {counts.Count} of {countsSent.Count} counts");
        rig.Step(30);

        Assert.Equal(countsSent, counts);
        Assert.Equal(questions, answers);
        AssertRanAheadOfTheFrame(rig);
    }

    /// <summary>
    /// The frame lagged, and meanwhile the receive thread got so far ahead of it that it refused an event, which came again.
    /// </summary>
    private static void AssertRanAheadOfTheFrame(SocketRig rig)
    {
        Assert.True(rig.NumLags >= 3, $"The frame lagged only {rig.NumLags} times.");
        var channel = (PacketEventXferProtocol)rig.Root.networkEventXfer!.eventxfer;
        Assert.True(channel.numRefusedTooFarAhead > 0, "No event came too far ahead of the frame to be taken.");
    }

    private static SocketRig Connected(bool isFirehose, int seed)
    {
        var options = isFirehose ? new ConsoleOptions() : new ConsoleOptions().Without(PlayerCommsShared.NodeCaps.FirehoseEvents);
        var rig = new SocketRig(options with { KeepsHistory = false }, seed);
        rig.WaitForPlayerList();
        rig.LagGap = 10;
        return rig;
    }

    /// <summary>The kinds of the controller's DeviceInfo answers, as the console's thread receives them.</summary>
    private static ConcurrentQueue<DeviceInfoKind> AnswersOf(SimulatedConsole console)
    {
        var answers = new ConcurrentQueue<DeviceInfoKind>();
        console.EventReceived += (_, received) =>
        {
            if (received.Code == Code.DeviceInfo)
            {
                answers.Enqueue((DeviceInfoKind)received.Payload[0]);
            }
        };
        return answers;
    }

    /// <summary>Random bytes under a code, though never the command that shuts the controller down or restarts it.</summary>
    private static (Code Code, byte[] Payload) Hostile(Random random, Code code)
    {
        byte[] payload = new byte[random.Next(4) == 0 ? random.Next(1000) : random.Next(12)];
        random.NextBytes(payload);
        if (code == Code.Console && payload.Length > 0)
        {
            payload[0] = (byte)(random.Next(2) == 0 ? ConsoleCommand.Sleep : ConsoleCommand.Awaken);
        }

        return (code, payload);
    }
}
