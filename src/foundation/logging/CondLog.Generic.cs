/*
 * Lets callers name a channel with each line instead of holding a logger for it. The public
 * methods hand their inputs and a matching instance method to OnChannel, which points this
 * logger's own ChannelInfo at the channel and then logs. Both steps share one hold of the logging
 * lock, because the filter and the line's prefix read that ChannelInfo.
 */
namespace Kesp.Utils;

public partial class CondLog
{
    /// <summary>The shared logger whose channel is named with each call. Its channel entry is its own and is never listed.</summary>
    public sealed class Generic : CondLog
    {
        /// <summary>
        /// The ChannelInfo is made directly, not looked up, because OnChannel renames it and would
        /// otherwise rename a registered channel.
        /// </summary>
        internal Generic() : base(new ChannelInfo(LogChannel.Default), typeof(Generic), "")
        {
        }

        /// <summary>
        /// On a channel without '!', the switches of this logger and its class count too, as does
        /// the limit for common lines.
        /// </summary>
        public void LogChan(string channelStr, string formatStr, params object?[] args) =>
            OnChannel(channelStr, formatStr, args, static (log, text, args) => log.Log(text, args));

        /// <summary>
        /// An enabled line runs getMessage while the logging lock is held, so it should be quick.
        /// </summary>
        public void LogChan(string channelStr, string formatStr, GetLogMessageDelegate getMessage) =>
            OnChannel(channelStr, formatStr, getMessage, static (log, text, getMessage) => log.Log(text, getMessage));

        public void LogWarningChan(string channelStr, string formatStr, params object?[] args) =>
            OnChannel(channelStr, formatStr, args, static (log, text, args) => log.LogWarning(text, args));

        public void LogWarningChan(string channelStr, string formatStr, GetLogMessageDelegate getMessage) =>
            OnChannel(channelStr, formatStr, getMessage, static (log, text, getMessage) => log.LogWarning(text, getMessage));

        public void LogErrorChan(string channelStr, string formatStr, params object?[] args) =>
            OnChannel(channelStr, formatStr, args, static (log, text, args) => log.LogError(text, args));

        public void LogErrorChan(string channelStr, string formatStr, GetLogMessageDelegate getMessage) =>
            OnChannel(channelStr, formatStr, getMessage, static (log, text, getMessage) => log.LogError(text, getMessage));

        public void LogChanForced(string channelStr, string formatStr, params object?[] args) =>
            OnChannel(channelStr, formatStr, args, static (log, text, args) => log.LogForced(text, args));

        public void LogChanForced(string channelStr, string formatStr, GetLogMessageDelegate getMessage) =>
            OnChannel(channelStr, formatStr, getMessage, static (log, text, getMessage) => log.LogForced(text, getMessage));

        private void OnChannel<T>(string channelStr, string text, T filling, Action<CondLog, string, T> log)
        {
            lock (Gate)
            {
                // Registers a new channel, and copies the switch afresh so that a change to it
                // takes effect at the next call.
                channelInfo.isOn = IsChannelOn(channelStr);
                // Must precede the renaming, or the names would always match: A then A adds 0, A
                // then B adds 1.
                RegistryVersion += channelInfo.name == channelStr ? 0 : 1;
                channelInfo.name = channelStr;
                // Write takes the lock again, which the thread that holds it may do.
                log(this, text, filling);
            }
        }
    }
}
