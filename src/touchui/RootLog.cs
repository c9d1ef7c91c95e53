using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>The loggers of the root's class, which cannot be named from here.</summary>
internal static class RootLog
{
    public static CondLog For(Component user, string channel) =>
        CondLog.Shared(channel, (user.Scene.Find<ITouchUiHost>() ?? (object)user).GetType());
}
