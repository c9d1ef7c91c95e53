using System.Diagnostics;
using System.Net;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;

namespace Kesp.Bench;

/// <summary>The real application in a process of its own, watched through its display and by a console on loopback.</summary>
internal sealed class WindowSession : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly ChildProcess application;
    private readonly long start;

    /// <summary>Returns when the first frame shows.</summary>
    public WindowSession(VirtualDisplay display, string applicationFile, string dataFolder)
    {
        this.display = display;
        Console = new SimulatedConsole(UdpNetwork.Open(0, IPAddress.Loopback), TimeProvider.System, new ConsoleOptions { Port = 0 });
        Console.Step = Step;
        System = new ConsoleSystem(Console);
        Console.WaitUntil(() => !display.ShowsPicture, what: "an empty screen");

        start = Stopwatch.GetTimestamp();
        application = display.Start(
            "dotnet", applicationFile, "--data-dir", dataFolder,
            "--discovery-address", "127.0.0.1", "--console-port", $"{Console.Port}", "--port", "0");
        Console.WaitUntil(() => display.ShowsPicture);
        TimeToFirstFrame = Stopwatch.GetElapsedTime(start);
        CpuTimeToFirstFrame = CpuTime;
    }

    public SimulatedConsole Console { get; }

    public ConsoleSystem System { get; }

    public TimeSpan TimeToFirstFrame { get; }

    public TimeSpan CpuTimeToFirstFrame { get; }

    /// <summary>Since the application was started.</summary>
    public TimeSpan SinceStart => Stopwatch.GetElapsedTime(start);

    /// <summary>Of all its threads, in user and kernel mode.</summary>
    public TimeSpan CpuTime => Refreshed.TotalProcessorTime;

    /// <summary>What it has resident now.</summary>
    public double ResidentMegabytes => Refreshed.WorkingSet64 / 1e6;

    /// <summary>The most that it has had resident so far.</summary>
    public double PeakMegabytes => Refreshed.PeakWorkingSet64 / 1e6;

    private Process Refreshed
    {
        get
        {
            application.Process.Refresh();
            return application.Process;
        }
    }

    public void SignInAsGuest()
    {
        using var guide = new Rig();
        var window = new DesktopWindow(display, (condition, what) => Console.WaitUntil(condition, what: what));
        window.Focus();
        window.SignInAsGuest(guide);
        Console.WaitFor(RemoteEvent.Code.Ready);
    }

    /// <summary>Runs the console for that long, and tells by how much a count grew in each second.</summary>
    public double RateOver(double seconds, Func<double> count)
    {
        double before = count(), start = Console.Now;
        Wait(seconds);
        return (count() - before) / (Console.Now - start);
    }

    public void Wait(double seconds)
    {
        double end = Console.Now + seconds;
        Console.WaitUntil(() => Console.Now >= end, 2 * seconds);
    }

    public void Dispose()
    {
        application.Dispose();
        Console.Dispose();
    }

    private void Step()
    {
        if (application is { Process.HasExited: true })
        {
            throw new InvalidOperationException($"The application has ended:\n{string.Join('\n', application.Lines.TakeLast(20))}");
        }

        Thread.Sleep(1);
        Console.Tick();
    }
}
