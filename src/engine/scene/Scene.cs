namespace Kesp.Engine;

/// <summary>
/// One running application: a tree of scene objects on a device, and the frame loop that calls their components.
/// Build the tree, call <see cref="Begin"/>, then <see cref="RunFrame"/> for each frame; disposing quits.
/// </summary>
public sealed class Scene : IDisposable
{
    [ThreadStatic]
    private static Scene? current;

    private readonly List<Component> running = [];
    private readonly List<Component> visiting = [];
    private readonly Queue<Component> awaitingStart = [];
    private readonly List<DelayedCall> delayedCalls = [];
    private readonly List<RectWatch> rectWatches = [];
    private readonly Dictionary<Type, object> shared = [];
    private long lastOrder;

    public Scene(IDevice device)
    {
        current = this;
        Device = device;
        Time = new FrameTime(device.Clock);
        Files = new PackagedFiles(device.PackageFolder);
        SweepDrafts(device.DataFolder);
        Preferences = new PreferenceStore(Path.Combine(device.DataFolder, "preferences.json"), device.Storage);
        Localization = new LocalizationTable(Files, device.SystemLanguage);
        Root = new SceneObject(this, null, "Scene", isActive: true);
        Screen = Root.CreateChild("Screen");
        Screen.Add(new Canvas());
        Screen.UiRect.Place(Vector2.Zero, Vector2.Zero, device.ScreenSize);
        device.Speaker.Connect(Audio);
    }

    /// <summary>The scene that last ran on this thread, for static front ends such as the localised texts.</summary>
    public static Scene? Current => current;

    public IDevice Device { get; }

    public FrameTime Time { get; }

    public InputState Input => Device.Input;

    public PackagedFiles Files { get; }

    public PreferenceStore Preferences { get; }

    public LocalizationTable Localization { get; }

    public AudioMixer Audio { get; } = new();

    /// <summary>The bound on every decoded picture and sound of the scene.</summary>
    public PictureMemory Pictures { get; } = new();

    /// <summary>The top of the tree. What is not under <see cref="Screen"/> is seen only through a <see cref="Camera"/>.</summary>
    public SceneObject Root { get; }

    /// <summary>The screen's canvas. Its units are screen pixels, counted from the bottom left corner.</summary>
    public SceneObject Screen { get; }

    public Vector2 ScreenSize => Screen.UiRect.Size;

    public bool IsRunning { get; private set; }

    public bool IsQuitRequested { get; private set; }

    /// <summary>Counts the changes to anything that is drawn; while it stands still nothing needs painting.</summary>
    public long PictureVersion { get; private set; }

    /// <summary>The scene's first <typeparamref name="T"/>, active or not. It walks the tree: keep the answer.</summary>
    public T? Find<T>() where T : class => Root.GetInChildren<T>();

    /// <summary>As <see cref="Find{T}"/>, for something that the scene cannot do without.</summary>
    public T Require<T>() where T : class => Find<T>() ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name}.");

    public SceneObject? FindObject(string name) => Root.Subtree().FirstOrDefault(candidate => candidate.Name == name);

    /// <summary>
    /// The scene's one <typeparamref name="T"/>, made on first use: state that its components have in common. Its constructor
    /// finds the scene in <see cref="Current"/>.
    /// </summary>
    public T Shared<T>() where T : class, new()
    {
        if (!shared.TryGetValue(typeof(T), out object? value))
        {
            current = this;
            shared[typeof(T)] = value = new T();
        }

        return (T)value;
    }

    /// <summary>Wakes <paramref name="first"/> in the order given, then the rest of the tree, and starts them all.</summary>
    public void Begin(params ReadOnlySpan<Component> first)
    {
        current = this;
        IsRunning = true;
        foreach (var component in first)
        {
            component.Refresh();
        }

        Root.Refresh();
        RunStarts();
    }

    /// <summary>One frame: input, delayed calls, updates, late updates. Painting is the device's business, afterwards.</summary>
    public void RunFrame()
    {
        current = this;
        Time.BeginFrame();
        Input.BeginFrame();
        Screen.UiRect.SizeDelta = Device.ScreenSize;
        RunDelayedCalls();
        RunOnAll(static component => component.RunUpdate());
        RunOnAll(static component => component.RunLateUpdate());
        RunStarts();
        RunRectWatches();
    }

    /// <summary>Asks the device to end the application after this frame.</summary>
    public void Quit() => IsQuitRequested = true;

    public void Dispose()
    {
        if (Root.IsDestroyed)
        {
            return;
        }

        current = this;
        foreach (var component in Root.Subtree().SelectMany(sceneObject => sceneObject.Components).ToList())
        {
            component.RunQuit();
        }

        Root.Destroy();
        Preferences.Save();
        IsRunning = false;
        current = null;
    }

    internal long NextOrder() => ++lastOrder;

    /// <summary>What a kill left half written, anywhere the application writes, before anything is written again.</summary>
    private static void SweepDrafts(string dataFolder)
    {
        int count = AtomicFile.SweepDrafts(dataFolder);
        if (count > 0)
        {
            PlatformLog.Info($"Deleted {count} half-written file(s) left by an earlier run.");
        }
    }

    internal void NotePictureChanged() => PictureVersion++;

    internal void NoteRunningChanged(Component component)
    {
        NotePictureChanged();
        int index = running.BinarySearch(component, ByOrder.Instance);
        if (!component.IsRunning)
        {
            running.RemoveAt(index);
            return;
        }

        running.Insert(~index, component);
        if (!component.HasStarted)
        {
            awaitingStart.Enqueue(component);
        }
    }

    internal void Schedule(Component owner, float seconds, Action action) =>
        delayedCalls.Add(new DelayedCall(owner, Time.Now + seconds, Time.FrameCount, action));

    internal void Watch(Component owner, Action action) =>
        rectWatches.Add(new RectWatch(owner, action) { Seen = owner.UiRect.RectInParent });

    private void RunStarts()
    {
        while (awaitingStart.TryDequeue(out var component))
        {
            if (component.IsRunning && !component.HasStarted)
            {
                component.RunStart();
            }
        }
    }

    private void RunOnAll(Action<Component> callback)
    {
        RunStarts();
        visiting.AddRange(running);
        foreach (var component in visiting)
        {
            if (component.IsRunning)
            {
                callback(component);
            }
        }

        visiting.Clear();
    }

    private void RunDelayedCalls()
    {
        for (int i = 0; i < delayedCalls.Count; i++)
        {
            var call = delayedCalls[i];
            if (call.Due <= Time.Now && call.FrameMade < Time.FrameCount)
            {
                delayedCalls.RemoveAt(i--);
                RunGuarded(call.Owner, call.Action);
            }
        }
    }

    private void RunRectWatches()
    {
        rectWatches.RemoveAll(static watch => watch.Owner.IsDestroyed);
        for (int i = 0; i < rectWatches.Count; i++)
        {
            var watch = rectWatches[i];
            if (watch.Owner.IsRunning && watch.Seen != watch.Owner.UiRect.RectInParent)
            {
                RunGuarded(watch.Owner, watch.Action);
                watch.Seen = watch.Owner.UiRect.RectInParent;
            }
        }
    }

    private static void RunGuarded(Component owner, Action action)
    {
        try
        {
            if (!owner.IsDestroyed)
            {
                action();
            }
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, owner);
        }
    }

    private readonly record struct DelayedCall(Component Owner, float Due, int FrameMade, Action Action);

    private sealed record RectWatch(Component Owner, Action Action)
    {
        public Rect Seen { get; set; }
    }

    private sealed class ByOrder : IComparer<Component>
    {
        public static readonly ByOrder Instance = new();

        public int Compare(Component? x, Component? y) => x!.Order.CompareTo(y!.Order);
    }
}
