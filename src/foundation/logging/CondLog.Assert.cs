/*
 * Checks conditions and prints an error line for one that fails, without throwing. The checks all
 * reduce to IsTrue, which calls AssertFailed on failure. That writes straight to PlatformLog, so
 * no logging switch can silence it.
 */
using Kesp.Engine;

namespace Kesp.Utils;

public partial class CondLog
{
    /// <summary>Reports a condition that does not hold, and goes on.</summary>
    public static class Assert
    {
        /// <summary>
        /// The arguments are evaluated at the call even when the condition holds.
        /// </summary>
        public static void IsTrue(bool condition, string formatErrorMessage, params ReadOnlySpan<object?> args)
        {
            if (!condition)
            {
                AssertFailed(formatErrorMessage, args);
            }
        }

        public static void IsFalse(bool condition, string formatErrorMessage, params ReadOnlySpan<object?> args) =>
            IsTrue(!condition, formatErrorMessage, args);

        public static void IsNotNull(object? value, string formatErrorMessage, params ReadOnlySpan<object?> args) =>
            IsTrue(value is not null, formatErrorMessage, args);

        public static void IsNull(object? value, string formatErrorMessage, params ReadOnlySpan<object?> args) =>
            IsTrue(value is null, formatErrorMessage, args);

        /// <summary>
        /// The prefix is added after Fill, which falls back to the bare format if the arguments do
        /// not fit.
        /// </summary>
        public static void AssertFailed(string formatErrorMessage, params ReadOnlySpan<object?> args) =>
            PlatformLog.Error("ASSERT FAILED: " + Fill(formatErrorMessage, args));
    }
}
