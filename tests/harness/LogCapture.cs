using System.Collections.Concurrent;
using Kesp.Engine;

namespace Kesp.Harness;

/// <summary>Collects what the calling test, and the threads it starts, write to the platform log.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogSeverity Severity, string Text)> entries = new();
    private readonly IDisposable redirection;

    public LogCapture() => redirection = PlatformLog.Redirect(Add);

    /// <summary>The first complaint about a text without a translation. <see cref="Clear"/> does not forget it.</summary>
    public string? MissingText { get; private set; }

    public IReadOnlyList<string> Lines => [.. entries.Select(entry => entry.Text)];

    public IReadOnlyList<string> Warnings => Of(LogSeverity.Warning);

    public IReadOnlyList<string> Errors => Of(LogSeverity.Error);

    /// <summary>The exceptions that were caught and logged.</summary>
    public IReadOnlyList<string> Exceptions => [.. Errors.Where(line => line.Contains("Exception", StringComparison.Ordinal))];

    public bool Has(string text) => entries.Any(entry => entry.Text.Contains(text, StringComparison.Ordinal));

    public void Clear() => entries.Clear();

    public void Dispose() => redirection.Dispose();

    private void Add(LogSeverity severity, string text)
    {
        entries.Enqueue((severity, text));
        MissingText ??= text.StartsWith("***Missing", StringComparison.Ordinal) ? text : null;
    }

    private string[] Of(LogSeverity severity) => [.. entries.Where(entry => entry.Severity == severity).Select(entry => entry.Text)];
}
