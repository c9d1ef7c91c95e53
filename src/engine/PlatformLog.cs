namespace Kesp.Engine;

public enum LogSeverity
{
    Info,
    Warning,
    Error,
}

/// <summary>The plain log under every logger: standard error, unless the calling flow has redirected it.</summary>
public static class PlatformLog
{
    private static readonly AsyncLocal<Action<LogSeverity, string>?> redirection = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogSeverity, string>? LineWritten;

    public static void Info(string message) => Write(LogSeverity.Info, message);

    public static void Warning(string message) => Write(LogSeverity.Warning, message);

    public static void Error(string message) => Write(LogSeverity.Error, message);

    /// <summary>Reports an exception that was caught so that the application can go on.</summary>
    public static void Exception(Exception exception, object? context = null) =>
        Error(context is null ? $"Exception: {exception}" : $"Exception in {context}: {exception}");

    public static void Write(LogSeverity severity, string message)
    {
        (redirection.Value ?? WriteToStandardError)(severity, message);
        LineWritten?.Invoke(severity, message);
    }

    /// <summary>Sends the lines of the calling flow, and of the threads it starts, to <paramref name="sink"/> until disposed.</summary>
    public static IDisposable Redirect(Action<LogSeverity, string> sink)
    {
        var scope = new RedirectionScope(redirection.Value);
        redirection.Value = sink;
        return scope;
    }

    private static void WriteToStandardError(LogSeverity severity, string message)
    {
        try
        {
            Console.Error.WriteLine(severity switch
            {
                LogSeverity.Warning => "warning: " + message,
                LogSeverity.Error => "error: " + message,
                _ => message,
            });
        }
        catch (IOException)
        {
            // Standard error is gone, and there is nowhere left to say so.
        }
    }

    private sealed class RedirectionScope(Action<LogSeverity, string>? outer) : IDisposable
    {
        public void Dispose() => redirection.Value = outer;
    }
}
