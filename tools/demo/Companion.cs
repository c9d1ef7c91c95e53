using System.Diagnostics;
using Kesp.Engine;

namespace Kesp.Demo;

/// <summary>The application's process beside the console. It talks on loopback only, and cannot outlive this process.</summary>
internal sealed class Companion : IDisposable
{
    // The shell becomes the application, with its output in the log. It leaves a watcher behind that ends the application when
    // the pipe from this process closes, which it also does when this process is killed.
    private const string Script = """exec 3<&0 </dev/null >"$0" 2>&1; (read _ <&3; kill $$ 2>/dev/null) & exec "$@" 3<&-""";

    private const string ComplaintPrefix = "halvo-controller: ";

    /// <summary>The exit statuses of an application that quit, or that SIGINT or SIGTERM reached before it was ready.</summary>
    private static readonly int[] OrderlyEnds = [0, 130, 143];

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>An application that has run this long has opened its window, or waits for one: its start went well.</summary>
    private static readonly TimeSpan StartTime = TimeSpan.FromSeconds(2);

    private readonly Process process;
    private readonly long startedAt = Stopwatch.GetTimestamp();

    public Companion(string applicationFile, string dataFolder, int consolePort)
    {
        // A folder that another controller has is left as it is, its log too; the controller would refuse it anyway.
        DataFolderLock.Take(dataFolder).Dispose();
        dataFolder = Path.GetFullPath(dataFolder);
        LogFile = Path.Combine(dataFolder, "controller.log");
        File.WriteAllText(LogFile, "");
        process = Process.Start(new ProcessStartInfo("sh",
        [
            "-c", Script, LogFile, "dotnet", applicationFile,
            "--data-dir", dataFolder, "--discovery-address", "127.0.0.1", "--console-port", $"{consolePort}", "--port", "0",
        ])
        { RedirectStandardInput = true })!;
    }

    public string LogFile { get; }

    public bool HasEnded => process.HasExited;

    /// <summary>It runs still, after the time that an application which cannot start takes to say so.</summary>
    public bool HasStarted => !process.HasExited && Stopwatch.GetElapsedTime(startedAt) >= StartTime;

    /// <summary>Ends the application if it still runs. Gives what went wrong with it, or null.</summary>
    public string? Stop()
    {
        process.StandardInput.Close();
        if (!process.WaitForExit(Patience))
        {
            process.Kill();
            process.WaitForExit();
        }

        return OrderlyEnds.Contains(process.ExitCode) ? null
            : File.ReadLines(LogFile).LastOrDefault(line => line.StartsWith(ComplaintPrefix))?[ComplaintPrefix.Length..]
            ?? $"the application ended with status {process.ExitCode}; see {LogFile}";
    }

    public void Dispose() => process.Dispose();
}
