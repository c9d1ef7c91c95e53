using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using Kesp.Halvo;
using Kesp.TestConsole;

namespace Kesp.Harness;

/// <summary>
/// The whole application on loopback sockets, beside a console on the real clock, with frames no faster than 60 a second. Until <see cref="StartConsoleThread"/> the
/// test ticks the console with each frame, as on the network in memory; from then on the console runs on its own.
/// </summary>
public class SocketRig : Rig
{
    private readonly Random lagRandom;
    private ConsoleThread? consoleThread;
    private int framesToLag;

    /// <param name="console">What the console is; one with every capability by default.</param>
    public SocketRig(ConsoleOptions? console = null, int seed = 1)
        : base(rig => Connect(console), seed: seed) => lagRandom = new Random(seed);

    /// <summary>
    /// How many frames there are on average from one that holds the main thread to the next, as a page opening or a slow machine
    /// does; 0 for none. Which frames lag is drawn at random, and no gap is longer than twice this.
    /// </summary>
    public int LagGap
    {
        get;
        set => (field, framesToLag) = (value, value);
    }

    /// <summary>The longest that a lagging frame holds the main thread; it is held for a quarter of this up to this, at random.</summary>
    public TimeSpan LongestLag { get; set; } = TimeSpan.FromMilliseconds(400);

    /// <summary>The frames that have lagged so far.</summary>
    public int NumLags { get; private set; }

    /// <summary>The console's thread, once started.</summary>
    public ConsoleThread ConsoleThread => consoleThread ?? throw new InvalidOperationException("The console runs with the frames.");

    /// <summary>Hands the console to a thread of its own. The test then reaches it only through <see cref="ConsoleThread"/>.</summary>
    public void StartConsoleThread() => consoleThread ??= new ConsoleThread(Console);

    /// <summary>Runs frames until the condition holds, bounded by real time rather than by the application's clock.</summary>
    /// <param name="what">Says what is awaited, and how far it has come, when the patience runs out.</param>
    public void RunUntil(Func<bool> condition, TimeSpan patience, Func<string> what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > patience)
            {
                throw new TimeoutException($"Still waiting for {what()} after {patience}. Errors logged:\n{string.Join('\n', Log.Errors)}");
            }

            Step();
        }
    }

    /// <summary>
    /// Reports that the console's thread failed only when the test has not failed already: an exception thrown here would take
    /// the place of the test's own.
    /// </summary>
    public override void Dispose()
    {
        bool isTestFailing = Marshal.GetExceptionPointers() != 0;
        consoleThread?.Dispose();
        try
        {
            Console.Dispose();
            base.Dispose();
        }
        finally
        {
            if (!isTestFailing)
            {
                consoleThread?.ThrowIfFailed();
            }
        }
    }

    /// <summary>A frame lasts at least its time on the application's clock, so that the console's clock keeps up with it.</summary>
    protected override void RunFrame()
    {
        long start = Stopwatch.GetTimestamp();
        Scene.RunFrame();
        if (consoleThread is null)
        {
            Console.Tick();
        }
        else
        {
            // Waiting on would only end in a timeout that hides why.
            consoleThread.ThrowIfFailed();
        }

        if (LagGap > 0 && --framesToLag <= 0)
        {
            var lag = LongestLag * (0.25 + (0.75 * lagRandom.NextDouble()));
            Thread.Sleep(lag);
            (NumLags, framesToLag) = (NumLags + 1, lagRandom.Next(1, (2 * LagGap) + 1));
        }

        var rest = TimeSpan.FromSeconds(FrameSeconds) - Stopwatch.GetElapsedTime(start);
        if (rest > TimeSpan.Zero)
        {
            Thread.Sleep(rest);
        }
    }

    private static Ends Connect(ConsoleOptions? options)
    {
        var console = new SimulatedConsole(
            UdpNetwork.Open(0, IPAddress.Loopback), TimeProvider.System, (options ?? new ConsoleOptions()) with { Port = 0 });
        var linkOptions = new LinkOptions { DiscoveryAddress = IPAddress.Loopback, ServerPort = console.Port, ClientPort = 0 };
        return new Ends(console, UdpNetwork.Open(0, IPAddress.Loopback), linkOptions);
    }
}
