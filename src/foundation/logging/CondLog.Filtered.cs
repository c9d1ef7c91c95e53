/*
 * Offers the informational lines that may be switched off, as one family of overloads for each
 * Frequency. Filter asks IsOn and returns this logger or null, and the "?." behind it either calls
 * Info or skips it. Info fills the format or asks the delegate, then passes the text to Write,
 * which adds the prefix and prints. Filter takes no lock of its own, so a switch that another
 * thread flips meanwhile may or may not affect the line.
 */
using Kesp.Engine;

namespace Kesp.Utils;

// The lines that the switches filter. The generic forms are there so that a line that is off neither boxes nor allocates.
public partial class CondLog
{
    /// <summary>
    /// Serves calls with no arguments, with a ready object array, or with more than six values. The
    /// array is built by the caller, before the filter is asked.
    /// </summary>
    public void Log(string format, params object?[] args) => Filter(Frequency.common)?.Info(format, args);
    /// <summary>
    /// An array of another type, such as int[], arrives here as a single value and fills {0} alone.
    /// </summary>
    public void Log<A>(string format, A a) => Filter(Frequency.common)?.Info(format, [a]);
    public void Log<A, B>(string format, A a, B b) => Filter(Frequency.common)?.Info(format, a, b);
    public void Log<A, B, C>(string format, A a, B b, C c) => Filter(Frequency.common)?.Info(format, a, b, c);
    public void Log<A, B, C, D>(string format, A a, B b, C c, D d) => Filter(Frequency.common)?.Info(format, a, b, c, d);
    public void Log<A, B, C, D, E>(string format, A a, B b, C c, D d, E e) =>
        Filter(Frequency.common)?.Info(format, a, b, c, d, e);
    public void Log<A, B, C, D, E, F>(string format, A a, B b, C c, D d, E e, F f) =>
        Filter(Frequency.common)?.Info(format, a, b, c, d, e, f);
    /// <summary>
    /// The filter comes first, so getMessage is not called for a line that is off.
    /// </summary>
    public void Log(string userStr, GetLogMessageDelegate getMessage) => Filter(Frequency.common)?.Info(userStr, getMessage);

    /// <summary>
    /// Rare is the lowest Frequency, so no named frequencyMax shuts these lines out; the switches
    /// still can.
    /// </summary>
    public void LogRare(string format, params object?[] args) => Filter(Frequency.rare)?.Info(format, args);
    public void LogRare<A>(string format, A a) => Filter(Frequency.rare)?.Info(format, [a]);
    public void LogRare<A, B>(string format, A a, B b) => Filter(Frequency.rare)?.Info(format, a, b);
    public void LogRare<A, B, C>(string format, A a, B b, C c) => Filter(Frequency.rare)?.Info(format, a, b, c);
    public void LogRare<A, B, C, D>(string format, A a, B b, C c, D d) => Filter(Frequency.rare)?.Info(format, a, b, c, d);
    public void LogRare<A, B, C, D, E>(string format, A a, B b, C c, D d, E e) =>
        Filter(Frequency.rare)?.Info(format, a, b, c, d, e);
    public void LogRare<A, B, C, D, E, F>(string format, A a, B b, C c, D d, E e, F f) =>
        Filter(Frequency.rare)?.Info(format, a, b, c, d, e, f);
    public void LogRare(string userStr, GetLogMessageDelegate getMessage) => Filter(Frequency.rare)?.Info(userStr, getMessage);

    /// <summary>
    /// Frequent ranks above the default limit, common, so these lines stay off until frequencyMax
    /// is raised. A '!' channel skips that limit while isOnMaster is set.
    /// </summary>
    public void LogFrequent(string format, params object?[] args) => Filter(Frequency.frequent)?.Info(format, args);
    public void LogFrequent<A>(string format, A a) => Filter(Frequency.frequent)?.Info(format, [a]);
    public void LogFrequent<A, B>(string format, A a, B b) => Filter(Frequency.frequent)?.Info(format, a, b);
    public void LogFrequent<A, B, C>(string format, A a, B b, C c) => Filter(Frequency.frequent)?.Info(format, a, b, c);
    public void LogFrequent<A, B, C, D>(string format, A a, B b, C c, D d) =>
        Filter(Frequency.frequent)?.Info(format, a, b, c, d);
    public void LogFrequent<A, B, C, D, E>(string format, A a, B b, C c, D d, E e) =>
        Filter(Frequency.frequent)?.Info(format, a, b, c, d, e);
    public void LogFrequent<A, B, C, D, E, F>(string format, A a, B b, C c, D d, E e, F f) =>
        Filter(Frequency.frequent)?.Info(format, a, b, c, d, e, f);
    public void LogFrequent(string userStr, GetLogMessageDelegate getMessage) =>
        Filter(Frequency.frequent)?.Info(userStr, getMessage);

    /// <summary>
    /// Spam is the highest Frequency: outside '!' channels these lines need frequencyMax to be spam
    /// itself.
    /// </summary>
    public void LogSpam(string format, params object?[] args) => Filter(Frequency.spam)?.Info(format, args);
    public void LogSpam<A>(string format, A a) => Filter(Frequency.spam)?.Info(format, [a]);
    public void LogSpam<A, B>(string format, A a, B b) => Filter(Frequency.spam)?.Info(format, a, b);
    public void LogSpam<A, B, C>(string format, A a, B b, C c) => Filter(Frequency.spam)?.Info(format, a, b, c);
    public void LogSpam<A, B, C, D>(string format, A a, B b, C c, D d) => Filter(Frequency.spam)?.Info(format, a, b, c, d);
    public void LogSpam<A, B, C, D, E>(string format, A a, B b, C c, D d, E e) =>
        Filter(Frequency.spam)?.Info(format, a, b, c, d, e);
    public void LogSpam<A, B, C, D, E, F>(string format, A a, B b, C c, D d, E e, F f) =>
        Filter(Frequency.spam)?.Info(format, a, b, c, d, e, f);
    public void LogSpam(string userStr, GetLogMessageDelegate getMessage) => Filter(Frequency.spam)?.Info(userStr, getMessage);

    /// <summary>
    /// Same as the delegate form of Log, including its common frequency.
    /// </summary>
    public void LogCommon(string userStr, GetLogMessageDelegate getMessage) => Log(userStr, getMessage);

    /// <summary>Null when the line is off, so that a call through "?." does not even evaluate its arguments.</summary>
    private CondLog? Filter(Frequency frequency) => IsOn(this, frequency) ? this : null;

    /// <summary>
    /// An array from the params overloads is passed on as the span itself, so its elements become
    /// the separate format arguments.
    /// </summary>
    private void Info(string format, params ReadOnlySpan<object?> args) => Write(LogSeverity.Info, Fill(format, args));

    /// <summary>
    /// If getMessage throws, Ask reports the exception and returns null, and Write drops a null
    /// message; the caller sees neither.
    /// </summary>
    private void Info(string userStr, GetLogMessageDelegate getMessage) => Write(LogSeverity.Info, Ask(getMessage, userStr));
}
