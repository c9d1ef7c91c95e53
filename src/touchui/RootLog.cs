using System.Collections.Concurrent;
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>Loggers that are switched with the root's class, which cannot be named from here: one for each channel.</summary>
internal static class RootLog
{
    private static readonly ConcurrentDictionary<(Type Owner, string Channel), CondLog> Loggers = new();

    public static CondLog For(Component user, string channel) =>
        Loggers.GetOrAdd(((user.Scene.Find<ITouchUiHost>() ?? (object)user).GetType(), channel), key => new(key.Channel, key.Owner));
}
