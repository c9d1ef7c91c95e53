using System.Diagnostics;
using Kesp.Harness;

namespace Kesp.Tests;

/// <summary>A display of its own on which the built programs run. The application only ever looks for consoles on loopback.</summary>
internal sealed class Desk : IDisposable
{
    /// <summary>Long enough for a machine that is very busy; a test that passes never waits it out.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static readonly string Application = Built("Halvo.Desktop", "halvo-controller.dll");
    private static readonly string Demo = Built("Halvo.Demo", "halvo-demo.dll");

    private readonly TempFolder folder = new();
    private readonly List<ChildProcess> programs = [];

    public VirtualDisplay Display { get; } = new();

    /// <summary>Whether any process is left that was given this desk's data folder.</summary>
    public bool IsAnythingRunning => Directory.GetDirectories("/proc").Any(process => CommandLineOf(process).Contains(folder.Path));

    public ChildProcess StartApplication(int consolePort = 9, string port = "0", string[]? environment = null) => Start(
        environment ?? [], Application, "--discovery-address", "127.0.0.1", "--console-port", $"{consolePort}", "--port", port);

    /// <summary>
    /// As <see cref="StartApplication"/>, with the data folder there but read-only. Root writes whatever the permissions say, so
    /// for root the folder is mounted read-only over itself, where only the application sees it.
    /// </summary>
    public ChildProcess StartApplicationOnAReadOnlyDataFolder()
    {
        if (!Environment.IsPrivilegedProcess && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return StartApplication();
        }

        programs.Add(Display.Start("unshare",
        [
            "--mount", "sh", "-c", """mount --bind -o ro "$0" "$0" && exec "$@" """, folder.Path, "env", "--default-signal=INT",
            "LC_ALL=en_US.UTF-8", "dotnet", Application, "--data-dir", folder.Path, "--discovery-address", "127.0.0.1",
            "--console-port", "9", "--port", "0",
        ]));
        return programs[^1];
    }

    public ChildProcess StartDemo(params string[] options) => StartDemoIn([], options);

    public ChildProcess StartDemoIn(string[] environment, params string[] options) =>
        Start(environment, Demo, ["--application", Application, .. options]);

    public DesktopWindow WaitForWindow() => new(Display, WaitUntil);

    public void Signal(int processId, string signal)
    {
        using var kill = Process.Start("sh", ["-c", $"kill -{signal} {processId}"]);
        kill.WaitForExit();
    }

    public int WaitForStatus(ChildProcess program)
    {
        WaitUntil(() => program.Process.HasExited, "a program to end");
        program.Process.WaitForExit();
        return program.Process.ExitCode;
    }

    public void WaitUntil(Func<bool> condition, string what)
    {
        // A wait between two looks leaves the processor to the programs.
        for (long start = Stopwatch.GetTimestamp(); !condition(); Thread.Sleep(10))
        {
            if (Stopwatch.GetElapsedTime(start) > Patience)
            {
                var latest = programs.SelectMany(program => program.Lines.TakeLast(15).Prepend("--"));
                throw new TimeoutException($"Still waiting for {what}. The programs last said:\n{string.Join('\n', latest)}");
            }
        }
    }

    public void Dispose()
    {
        programs.ForEach(program => program.Dispose());
        Display.Dispose();
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        folder.Dispose();
    }

    /// <summary>The file of another project, built in the same configuration as the tests.</summary>
    private static string Built(string project, string file)
    {
        var tests = new DirectoryInfo(AppContext.BaseDirectory);
        return Path.Combine(tests.Parent!.Parent!.FullName, project, tests.Name, file);
    }

    private static string CommandLineOf(string process)
    {
        try
        {
            return File.ReadAllText(Path.Combine(process, "cmdline"));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    // In English, and with SIGINT as it is in a terminal: tests that run in the background of a shell inherit it ignored.
    private ChildProcess Start(string[] environment, string file, params string[] options)
    {
        programs.Add(Display.Start("env",
            ["--default-signal=INT", "LC_ALL=en_US.UTF-8", .. environment, "dotnet", file, "--data-dir", folder.Path, .. options]));
        return programs[^1];
    }
}
