using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>The component that can pass a log line on to the console.</summary>
public interface IRemoteLog
{
    /// <summary>Does nothing while there is no event sender. The severity's number is the level on the wire.</summary>
    void LogRemote(LogSeverity logLevel, string message);
}
