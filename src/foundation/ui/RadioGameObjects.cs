using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>Keeps exactly one of a group of scene objects, its channels, active.</summary>
public sealed class RadioGameObjects : Component
{
    private readonly Dictionary<string, SceneObject> dictNameToChannel = [];

    /// <summary>The channel to begin with; cleared once used.</summary>
    public SceneObject? initialOn { get; set; }

    /// <summary>Turned on with every change of channel.</summary>
    public SceneObject[] staysOn { get; set; } = [];

    /// <summary>Objects that are no channels.</summary>
    public SceneObject[] exclude { get; set; } = [];

    /// <summary>With distinct names. Left empty, they are the radio's children.</summary>
    public List<SceneObject> listChannels { get; init; } = [];

    public SceneObject? channelCrnt { get; private set; }

    public string? channelNameCrnt => channelCrnt?.Name;

    public void Init()
    {
        TurnOffAllBut(null);
        if (initialOn is { IsDestroyed: false })
        {
            SwitchTo(initialOn);
        }
    }

    public void SwitchTo(SceneObject? newChannel)
    {
        initialOn = null;
        if (newChannel is { IsDestroyed: false } && listChannels.Contains(newChannel))
        {
            ChangeChannel(newChannel);
        }
        else
        {
            ReportUnrecognized("object", newChannel?.Name ?? "<null>");
        }
    }

    public void SwitchTo(string? channelName)
    {
        if (GetGameObjectByName(channelName) is { } channel)
        {
            ChangeChannel(channel);
        }
        else
        {
            ReportUnrecognized("name", channelName);
        }
    }

    /// <summary>The component's object becomes the current channel, whether it is one of the group or not.</summary>
    public void SwitchTo(Component? newChannel)
    {
        if (newChannel is { IsDestroyed: false })
        {
            ChangeChannel(newChannel.SceneObject);
        }
        else
        {
            ReportUnrecognized("component", "<null>");
        }
    }

    public SceneObject? GetGameObjectByName(string? channelName) =>
        string.IsNullOrEmpty(channelName) ? null : dictNameToChannel.GetValueOrDefault(channelName);

    public void ChangeChannel(SceneObject newChannel)
    {
        TurnOffAllBut(newChannel);
        foreach (var companion in staysOn)
        {
            companion.SetActive(true);
        }

        newChannel.SetActive(true);
        channelCrnt = newChannel;
    }

    public void RadioOn() => SceneObject.SetActive(true);

    public void RadioOff() => SceneObject.SetActive(false);

    protected override void Wake()
    {
        if (listChannels.Count == 0)
        {
            listChannels.AddRange(SceneObject.Children);
        }

        listChannels.RemoveAll(channel => exclude.Contains(channel));
        foreach (var channel in listChannels)
        {
            dictNameToChannel[channel.Name] = channel;
        }

        channelCrnt = initialOn;
        Init();
    }

    private void TurnOffAllBut(SceneObject? kept)
    {
        foreach (var channel in listChannels)
        {
            if (channel != kept)
            {
                channel.SetActive(false);
            }
        }
    }

    private void ReportUnrecognized(string kind, string? name) => CondLog.Debug.LogError(
        "Radio '{0}' attempted switch from channel '{1}' to unrecognized channel {2}: '{3}'",
        Name, channelNameCrnt ?? "<none>", kind, name);
}
