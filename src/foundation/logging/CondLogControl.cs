using System.Text;
using Kesp.Engine;
using Kesp.Extensions;

namespace Kesp.Utils;

/// <summary>Keeps the log switches in the preferences: loads them when it wakes and saves them when the application quits.</summary>
public sealed class CondLogControl : Component
{
    /// <summary>All switches, as a run of "name:0|" and "name:1|".</summary>
    public const string PrefsNameOnByName = "CondLogControl";
    public const string FrequencyMaxPrefName = "~FrequencyMax";
    public const string DetailLevelPrefName = "~DetailLevel";
    public const string FlippedSwitchPrefName = "~FlippedSwitch";
    public const string MasterSwitchPrefName = "~MasterSwitch";
    public const string HideHeartbeatsPrefName = "~HideHeartbeats";
    public const string HideAcksPrefName = "~HideAcks";
    public const string ShowLabelsPrefName = "~Showlabels";
    public const string ShowNameSpacesPrefName = "~ShowNameSpaces";
    public const string ErrorsForcedPrefName = "~ErrorsForced";
    public const string WarningsForcedPrefName = "~WarningsForced";

    // Guarded by the logging lock.
    private static readonly Dictionary<string, bool> Table = [];

    private static readonly Switch[] NamedSwitches =
    [
        new(FlippedSwitchPrefName, () => CondLog.isOnFlipped, on => CondLog.isOnFlipped = on),
        new(MasterSwitchPrefName, () => CondLog.isOnMaster, on => CondLog.isOnMaster = on),
        new(HideHeartbeatsPrefName, () => CondLog.isHideHeartbeats, on => CondLog.isHideHeartbeats = on),
        new(HideAcksPrefName, () => CondLog.isHideAcks, on => CondLog.isHideAcks = on),
        new(ShowLabelsPrefName, () => showLabels, on => showLabels = on),
        new(ShowNameSpacesPrefName, () => showNameSpaces, on => showNameSpaces = on),
    ];

    /// <summary>A copy of every switch that was ever loaded, saved or asked for.</summary>
    public static IReadOnlyDictionary<string, bool> onByName
    {
        get
        {
            lock (CondLog.Gate)
            {
                return Table.ToDictionary();
            }
        }
    }

    /// <summary>Whether the log panel says what kind of thing each row switches.</summary>
    public static bool showLabels { get; set; }

    /// <summary>Whether log lines and the log panel show classes by their full names.</summary>
    public static bool showNameSpaces { get; set; }

    /// <summary>The one of this scene that woke first.</summary>
    public CondLogControl? Instance => Scene.Shared<Singleton>().Control;

    /// <summary>The switch of that name; one that is not known yet is entered with the default.</summary>
    public static bool GetIsOnByName(string name, bool onDefault)
    {
        lock (CondLog.Gate)
        {
            return Table.TryAdd(name, onDefault) ? onDefault : Table[name];
        }
    }

    public static void AppendEntry(StringBuilder sb, string key, bool isOn)
    {
        sb.Append(key).Append(isOn ? ":1|" : ":0|");
        lock (CondLog.Gate)
        {
            Table[key] = isOn;
        }
    }

    public static void SaveTogglesFromCondLog(PreferenceStore preferences)
    {
        var entries = new StringBuilder();
        lock (CondLog.Gate)
        {
            foreach (var toggle in SavedSwitches())
            {
                AppendEntry(entries, toggle.Name, toggle.Get());
            }
        }

        preferences.SetString(PrefsNameOnByName, entries.ToString());
        preferences.SetInt(FrequencyMaxPrefName, (int)CondLog.frequencyMax);
        preferences.SetInt(DetailLevelPrefName, (int)CondLog.detailLevel);
        preferences.Save();
    }

    /// <summary>Applies the saved switches to all that is registered; what comes later finds them in the table.</summary>
    public void LoadToggles()
    {
        var preferences = Scene.Preferences;
        CondLog.frequencyMax = LoadLevel(FrequencyMaxPrefName, CondLog.Frequency.common);
        CondLog.detailLevel = LoadLevel(DetailLevelPrefName, CondLog.Detail.informative);
        preferences.SetInt(DetailLevelPrefName, (int)CondLog.detailLevel);
        lock (CondLog.Gate)
        {
            foreach (string entry in preferences.GetString(PrefsNameOnByName).Split('|'))
            {
                if (entry.Split(':') is [var name, var value, ..])
                {
                    Table[name] = value == "1";
                }
            }

            foreach (var toggle in SavedSwitches())
            {
                bool isOn = false;
                if (Table.GetValueIfContains(toggle.Name, ref isOn))
                {
                    toggle.Set(isOn);
                }
            }
        }
    }

    protected override void Wake()
    {
        if (Instance is { IsDestroyed: false })
        {
            SceneObject.Destroy();
            return;
        }

        Scene.Shared<Singleton>().Control = this;
        LoadToggles();
    }

    protected override void OnQuit() => SaveTogglesFromCondLog(Scene.Preferences);

    /// <summary>In the order in which they are saved. Components and their loggers are not among them.</summary>
    private static IEnumerable<Switch> SavedSwitches() =>
        CondLog.typeInfos.SelectMany(SwitchesOf)
            .Concat(CondLog.channelInfos.Select(channel => new Switch(channel.name, () => channel.isOn, on => channel.isOn = on)))
            .Concat(NamedSwitches);

    private static IEnumerable<Switch> SwitchesOf(CondLog.TypeInfo type) =>
        type.condLogs.Where(log => log.owner is null)
            .Select(log => new Switch(log.fullName, () => log.isOn, on => log.isOn = on))
            .Prepend(new Switch(type.fullName, () => type.isOn, on => type.isOn = on));

    private T LoadLevel<T>(string name, T fallback) where T : struct, Enum =>
        (T)Enum.ToObject(typeof(T), Scene.Preferences.GetInt(name, -1)) is var level && Enum.IsDefined(level) ? level : fallback;

    private sealed record Switch(string Name, Func<bool> Get, Action<bool> Set);

    private sealed class Singleton
    {
        public CondLogControl? Control { get; set; }
    }
}
