using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>Makes the link's loggers, which all write to one channel.</summary>
internal static class LinkLog
{
    public static CondLog Of(Type owner, string subChannel) =>
        new(LogChannel.RemoteComm, owner, subChannel, CondLog.Frequency.common);
}
