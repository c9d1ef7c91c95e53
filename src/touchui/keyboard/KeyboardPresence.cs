namespace Kesp.Halvo;

/// <summary>What the scene knows of its keyboards as a whole; from <c>Scene.Shared</c>.</summary>
public sealed class KeyboardPresence
{
    private readonly List<TSKeyboard> shown = [];

    /// <summary>The keyboard that woke last; none until one has been shown.</summary>
    public TSKeyboard? Instance { get; internal set; }

    public int enabledCount => shown.Count;

    public bool isAVirtualKeybaordActive => enabledCount > 0;

    /// <summary>A secret is being typed, so the places of the touches must not leave the device.</summary>
    public bool isMaskedEntryOpen => shown.Exists(static keyboard => keyboard.isMasked);

    internal void Add(TSKeyboard keyboard) => shown.Add(keyboard);

    internal void Remove(TSKeyboard keyboard) => shown.Remove(keyboard);
}
