using System.Diagnostics;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Bench;

/// <summary>
/// How many of a console's events the application takes a second over loopback: in a burst, with as many on the wire as the
/// console may keep, and paced, in batches that wait for their acknowledgements. The console runs on a thread of its own.
/// </summary>
internal static class BurstBench
{
    private const int Events = 10_000, Batch = 30;
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    public static List<Figure> Run()
    {
        using var rig = new SocketRig(new ConsoleOptions { KeepsHistory = false });
        rig.WaitForPlayerList();
        rig.StartConsoleThread();
        List<int> taken = [];
        rig.Root.OnNumPlayersChanged += taken.Add;

        var paced = Take(rig, taken, Paced);
        var burst = Take(rig, taken, Burst);
        rig.LagGap = 20;
        var lagging = Take(rig, taken, Burst);
        return
        [
            Row($"burst of {Events} events", burst, $"console keeps up to 49 on the wire; paced by {Batch}: {paced.PerSecond:F0} events/s"),
            Row($"the same, paced by {Batch}", paced, "each batch waits for its acknowledgements"),
            Row("burst while frames lag", lagging, $"a frame in {rig.LagGap} held for {Lags(rig)}"),
        ];
    }

    private static string Lags(SocketRig rig) => $"{rig.LongestLag.TotalMilliseconds / 4:F0} to {rig.LongestLag.TotalMilliseconds:F0} ms";

    private static Figure Row(string name, (double PerSecond, bool IsWhole) run, string detail) =>
        new(name, "all, once and in order", $"{run.PerSecond:F0} events/s", run.IsWhole, detail);

    /// <summary>Has the console send the counts 0 to 255 over and over, and times them until the application has taken all.</summary>
    private static (double PerSecond, bool IsWhole) Take(SocketRig rig, List<int> taken, Action<SimulatedConsole> send)
    {
        taken.Clear();
        long start = Stopwatch.GetTimestamp();
        rig.ConsoleThread.Post(send);
        rig.RunUntil(() => taken.Count >= Events, Patience, () => $"the events: {taken.Count} of {Events}");
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (Events / seconds, taken.SequenceEqual(Enumerable.Range(0, Events).Select(i => (int)Count(i))));
    }

    private static void Burst(SimulatedConsole console)
    {
        for (int i = 0; i < Events; i++)
        {
            console.Send(Code.PlayerCount, Count(i));
        }
    }

    private static void Paced(SimulatedConsole console)
    {
        int sent = 0;
        console.Ticked += SendBatch;
        SendBatch(0);

        void SendBatch(double seconds)
        {
            if (console.Controller.IsIdle)
            {
                for (int end = Math.Min(Events, sent + Batch); sent < end; sent++)
                {
                    console.Send(Code.PlayerCount, Count(sent));
                }
            }

            if (sent == Events)
            {
                console.Ticked -= SendBatch;
            }
        }
    }

    private static byte Count(int i) => (byte)i;
}
