using System.Diagnostics;

namespace Kesp.Harness;

/// <summary>A program that runs beside us. What it prints is kept, and it does not outlive this object.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly List<string> lines = [];

    public ChildProcess(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        Process = Process.Start(start)!;
        Process.OutputDataReceived += Keep;
        Process.ErrorDataReceived += Keep;
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public Process Process { get; }

    /// <summary>The lines of both its outputs so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    /// <summary>Asks it to end, so that it can tidy up, and insists after a while.</summary>
    public void Dispose()
    {
        if (!Process.HasExited)
        {
            using var signal = Process.Start("sh", ["-c", $"kill {Process.Id} 2>/dev/null"]);
            if (!Process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                Process.Kill(entireProcessTree: true);
            }
        }

        Process.WaitForExit();
        Process.Dispose();
    }

    private void Keep(object sender, DataReceivedEventArgs received)
    {
        lock (lines)
        {
            if (received.Data is { } line)
            {
                lines.Add(line);
            }
        }
    }
}
