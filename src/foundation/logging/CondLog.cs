using System.Globalization;
using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>
/// A logger of one class or one component, on a channel and in a sub-group. Warnings, errors and forced lines always print;
/// the switches decide about the rest. Any thread may log, with or without a scene, and logging never throws.
/// </summary>
public partial class CondLog
{
    private const string ForcedPrefix = "**** FORCED ****";

    /// <summary>A logger that belongs to a class and stays registered for the whole run. The frequency is not kept.</summary>
    public CondLog(string channelStr, Type type, string subChannel = "", Frequency freq = Frequency.common)
        : this(GetOrCreateNewChannel(channelStr), type, subChannel)
    {
    }

    /// <summary>A logger that belongs to a component, starts as its class's switch stands and is released with it.</summary>
    public CondLog(string channelStr, Component obj, string subChannel = "", Frequency freq = Frequency.common)
        : this(GetOrCreateNewChannel(channelStr), obj.GetType(), subChannel, obj)
    {
    }

    private CondLog(ChannelInfo channel, Type type, string subChannel, Component? obj = null)
    {
        channelInfo = channel;
        subGroup = subChannel;
        owner = obj;
        nameObject = obj is null ? "" : obj.Name[(obj.Name.LastIndexOf('.') + 1)..];
        lock (Gate)
        {
            typeInfo = GetOrCreateTypeInfo(type);
            isOn = CondLogControl.GetIsOnByName(fullName, false);
            typeInfo.Loggers.Add(this);
            RegistryVersion++;
            if (obj is not null)
            {
                instInfo = RetainInstance(obj);
                isOn = typeInfo.isOn;
                obj.Destroyed += Release;
            }
        }
    }

    /// <summary>Builds a message only when it is needed; null means that there is nothing to log.</summary>
    public delegate string? GetLogMessageDelegate(string userStr);

    /// <summary>How often a line may come. It prints only up to <see cref="frequencyMax"/>.</summary>
    public enum Frequency
    {
        rare,
        common,
        frequent,
        spam,
    }

    public enum Detail
    {
        low,
        informative,
        eyeful,
        grisly,
    }

    public static Detail detailLevel { get; set; } = Detail.informative;

    public static Frequency frequencyMax { get; set; } = Frequency.common;

    public static bool isOnMaster { get; set; } = true;

    /// <summary>Filters nothing here: the link reads it to leave heartbeats out of its lines.</summary>
    public static bool isHideHeartbeats { get; set; } = true;

    /// <summary>Filters nothing here: the link reads it to leave acknowledgements out of its lines.</summary>
    public static bool isHideAcks { get; set; } = true;

    /// <summary>Inverts the test of the switches, but neither the frequency limit nor the rule for '!' channels.</summary>
    public static bool isOnFlipped { get; set; }

    public Component? owner { get; }

    public ChannelInfo channelInfo { get; }

    public string subGroup { get; }

    public string nameObject { get; }

    public TypeInfo typeInfo { get; }

    public InstanceInfo? instInfo { get; }

    public bool isOn { get; set; }

    /// <summary>The key under which the logger's switch is saved.</summary>
    public string fullName => $"{typeInfo.fullName}/{channelInfo.name}/{subGroup}";

    public CondLog _Debug => this;

    /// <summary>Whether a line of that frequency would print. It takes no lock: ask it before building a costly text.</summary>
    public static bool IsOn(CondLog cl, Frequency frequency = Frequency.common)
    {
        if (isOnMaster && cl.channelInfo.name.StartsWith('!'))
        {
            return true;
        }

        bool isOwnerOn = cl.owner is not { IsDestroyed: false } || cl.instInfo!.isOn;
        bool areSwitchesOn = isOnMaster && cl.isOn && cl.channelInfo.isOn && cl.typeInfo.isOn && isOwnerOn;
        return frequency <= frequencyMax && areSwitchesOn != isOnFlipped;
    }

    /// <summary>Sends a line to the console, when the current scene is connected to one.</summary>
    public void LogRemote(LogSeverity logLevel, string message) => Scene.Current?.Find<IRemoteLog>()?.LogRemote(logLevel, message);

    public string GetFormatted(string s) => $"   [{nameObject}:{typeInfo.shownName}:{channelInfo.name}:{subGroup}] {s}";

    public void LogWarning(string format, params object?[] args) => Write(LogSeverity.Warning, Fill(format, args));

    public void LogWarning(string userStr, GetLogMessageDelegate getMessage) =>
        Write(LogSeverity.Warning, Ask(getMessage, userStr));

    public void LogError(string format, params object?[] args) => Write(LogSeverity.Error, Fill(format, args));

    public void LogError(string userStr, GetLogMessageDelegate getMessage) => Write(LogSeverity.Error, Ask(getMessage, userStr));

    public void LogForced(string format, params object?[] args) => Write(LogSeverity.Info, Fill(format, args), ForcedPrefix);

    public void LogForced(string userStr, GetLogMessageDelegate getMessage) =>
        Write(LogSeverity.Info, Ask(getMessage, userStr), ForcedPrefix);

    /// <summary>A text without arguments, or one that they do not fit, stays as it is.</summary>
    private static string Fill(string format, params ReadOnlySpan<object?> args)
    {
        try
        {
            return args.IsEmpty ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (Exception)
        {
            return format;
        }
    }

    private static string? Ask(GetLogMessageDelegate getMessage, string userStr)
    {
        try
        {
            return getMessage(userStr);
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, "a log message");
            return null;
        }
    }

    private void Write(LogSeverity severity, string? message, string prefix = "")
    {
        if (message is null)
        {
            return;
        }

        // The generic logger's channel may be pointed elsewhere by another thread.
        string line;
        lock (Gate)
        {
            line = prefix + GetFormatted(message);
        }

        PlatformLog.Write(severity, line);
    }
}
