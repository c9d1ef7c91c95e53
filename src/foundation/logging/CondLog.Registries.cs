using Kesp.Engine;

namespace Kesp.Utils;

// The process-wide registries of channels, classes and owners. They change under the logging lock and are read as copies.
public partial class CondLog
{
    private static readonly OrderedDictionary<string, ChannelInfo> Channels = [];
    private static readonly OrderedDictionary<Type, TypeInfo> Classes = [];
    private static readonly Dictionary<Component, InstanceInfo> Instances = [];

    // Runs after the field initialisers of every part of the class, which the generic logger needs.
    static CondLog() => generic = new Generic();

    /// <summary>The logger for code that has none of its own.</summary>
    public static Generic generic { get; }

    /// <summary>In the order of their making.</summary>
    public static IReadOnlyList<ChannelInfo> channelInfos => Read(() => Channels.Values.ToArray());

    public static IReadOnlyDictionary<string, ChannelInfo> channelInfoByName => Read(() => Channels.ToDictionary());

    /// <summary>Sorted by the names that are shown.</summary>
    public static IReadOnlyList<Type> types => [.. typeInfosAsShown.Select(info => info.type)];

    public static IReadOnlyDictionary<Type, TypeInfo> typeInfoByType => Read(() => Classes.ToDictionary());

    public static IReadOnlyDictionary<Component, InstanceInfo> instanceInfoByObjInstance => Read(() => Instances.ToDictionary());

    /// <summary>The one logging lock.</summary>
    internal static Lock Gate { get; } = new();

    /// <summary>Counts the changes to what is registered, so that a reader knows when its copies are out of date.</summary>
    internal static int RegistryVersion { get; private set; }

    /// <summary>In the order of their making.</summary>
    internal static IReadOnlyList<TypeInfo> typeInfos => Read(() => Classes.Values.ToArray());

    internal static IEnumerable<TypeInfo> typeInfosAsShown =>
        typeInfos.OrderBy(info => info.shownName, StringComparer.OrdinalIgnoreCase);

    /// <summary>The channel's switch; a channel that is new is registered.</summary>
    public static bool IsChannelOn(string channelStr) => GetOrCreateNewChannel(channelStr).isOn;

    /// <summary>
    /// The class's one logger of that name, made at the first call. A full name is one saved key, so two loggers that had the
    /// same would overwrite each other's switch.
    /// </summary>
    public static CondLog Shared(string channelStr, Type type, string subChannel = "")
    {
        lock (Gate)
        {
            var channel = GetOrCreateNewChannel(channelStr);
            return GetOrCreateTypeInfo(type).Loggers.Find(
                log => log.owner is null && log.channelInfo == channel && log.subGroup == subChannel)
                ?? new CondLog(channel, type, subChannel);
        }
    }

    private static T Read<T>(Func<T> copy)
    {
        lock (Gate)
        {
            return copy();
        }
    }

    private static ChannelInfo GetOrCreateNewChannel(string channelStr)
    {
        lock (Gate)
        {
            if (!Channels.TryGetValue(channelStr, out var channel))
            {
                Channels[channelStr] = channel =
                    new ChannelInfo(channelStr) { isOn = CondLogControl.GetIsOnByName(channelStr, true) };
                RegistryVersion++;
            }

            return channel;
        }
    }

    private static TypeInfo GetOrCreateTypeInfo(Type type)
    {
        if (!Classes.TryGetValue(type, out var info))
        {
            Classes[type] = info = new TypeInfo(type);
            info.isOn = CondLogControl.GetIsOnByName(info.fullName, false);
        }

        return info;
    }

    private static InstanceInfo RetainInstance(Component obj)
    {
        if (!Instances.TryGetValue(obj, out var instance))
        {
            Instances[obj] = instance = new InstanceInfo();
        }

        instance.refCount++;
        return instance;
    }

    /// <summary>Takes a component's logger out of the registries, as its owner's end does. A class's logger stays.</summary>
    public void Release()
    {
        lock (Gate)
        {
            RegistryVersion++;
            if (owner is not null && typeInfo.Loggers.Remove(this) && --instInfo!.refCount == 0)
            {
                Instances.Remove(owner);
            }
        }
    }

    /// <summary>A channel and its switch.</summary>
    public sealed class ChannelInfo(string name)
    {
        public string name { get; internal set; } = name;

        public bool isOn { get; set; } = true;
    }

    /// <summary>A class that has loggers, and its switch.</summary>
    public sealed class TypeInfo(Type type)
    {
        /// <summary>In the order of their making.</summary>
        public IReadOnlyList<CondLog> condLogs => Read(Loggers.ToArray);

        public bool isOn { get; set; }

        public Type type { get; } = type;

        internal List<CondLog> Loggers { get; } = [];

        internal string fullName => type.FullName ?? type.Name;

        internal string shownName => CondLogControl.showNameSpaces ? fullName : type.Name;
    }

    /// <summary>The switch of a component that has loggers.</summary>
    public sealed class InstanceInfo
    {
        public bool isOn { get; set; } = true;

        /// <summary>The number of the component's live loggers.</summary>
        public int refCount { get; internal set; }
    }
}
