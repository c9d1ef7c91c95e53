/*
 * Logs through the shared generic logger, on a separate channel for each severity. The leading '!'
 * makes IsOn pass plain lines while isOnMaster is set; warnings and errors are not filtered. The
 * delegate forms build their text first and then join the format forms.
 */
namespace Kesp.Utils;

public partial class CondLog
{
    /// <summary>Logging without a logger, on channels that only the master switch silences.</summary>
    public static class Debug
    {
        public static void Log(string format, params object?[] args) => generic.LogChan("!DebugLog", format, args);

        /// <summary>
        /// Ask runs before any switch is read, so getMessage is called even if the line is then
        /// dropped.
        /// </summary>
        public static void Log(string formatStr, GetLogMessageDelegate getMessage) => Pass(Ask(getMessage, formatStr), Log);

        public static void LogWarning(string format, params object?[] args) =>
            generic.LogWarningChan("!DebugLogWarning", format, args);

        public static void LogWarning(string formatStr, GetLogMessageDelegate getMessage) =>
            Pass(Ask(getMessage, formatStr), LogWarning);

        public static void LogError(string format, params object?[] args) => generic.LogErrorChan("!DebugLogError", format, args);

        public static void LogError(string formatStr, GetLogMessageDelegate getMessage) =>
            Pass(Ask(getMessage, formatStr), LogError);

        private static void Pass(string? message, Action<string, object?[]> log)
        {
            if (message is not null)
            {
                // With no arguments Fill returns the text untouched, so braces in it are harmless.
                log(message, []);
            }
        }
    }
}
