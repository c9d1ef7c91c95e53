namespace Kesp.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="SceneObject"/>. It wakes when its object is first active in a running scene and is
/// enabled at once, parents before children; it starts before its first update. Components update in the order in which they
/// were added to the scene. An exception in a callback is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool enabled = true;
    private bool isAwake;

    /// <summary>Raised once, after <see cref="OnDestroy"/>, for what lives as long as the component without being part of it.</summary>
    public event Action? Destroyed;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is on no scene object.");

    public Scene Scene => SceneObject.Scene;

    public UiRect UiRect => SceneObject.UiRect;

    public string Name => SceneObject.Name;

    /// <summary>The component's own switch.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            Refresh();
        }
    }

    /// <summary>True from <see cref="OnEnable"/> to <see cref="OnDisable"/>: enabled, on an active object of a running scene.</summary>
    public bool IsRunning { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal long Order { get; private set; }

    internal bool HasStarted { get; private set; }

    public override string ToString() => $"{sceneObject?.Name} ({GetType().Name})";

    /// <summary>Runs once, enabled or not, when the object is first active.</summary>
    protected virtual void Wake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs once, after everything activated together with this component has woken.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    /// <summary>Runs after every component's <see cref="Update"/>.</summary>
    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>Runs only on a component that woke.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Runs on every component that woke when the application quits, before any is destroyed.</summary>
    protected virtual void OnQuit()
    {
    }

    /// <summary>Calls <paramref name="action"/> in the first frame after the delay, enabled or not, unless destroyed by then.</summary>
    protected void CallAfter(float seconds, Action action) => Scene.Schedule(this, seconds, action);

    /// <summary>Calls <paramref name="action"/> at the end of every frame in which the object's rectangle moved or changed size.</summary>
    protected void WatchRect(Action action) => Scene.Watch(this, action);

    internal void Attach(SceneObject owner, long order)
    {
        if (sceneObject is not null)
        {
            throw new InvalidOperationException($"{this} is on a scene object already.");
        }

        sceneObject = owner;
        Order = order;
    }

    /// <summary>Makes the callbacks that are due after a switch changed. A callback may change the switches again.</summary>
    internal void Refresh()
    {
        if (sceneObject is null)
        {
            return;
        }

        if (!isAwake && !IsDestroyed && sceneObject.IsLive)
        {
            isAwake = true;
            Run(static c => c.Wake());
        }

        bool shouldRun = isAwake && enabled && !IsDestroyed && sceneObject.IsLive;
        if (shouldRun != IsRunning)
        {
            IsRunning = shouldRun;
            Scene.NoteRunningChanged(this);
            Run(shouldRun ? static c => c.OnEnable() : static c => c.OnDisable());
        }
    }

    internal void RunStart()
    {
        HasStarted = true;
        Run(static c => c.Start());
    }

    internal void RunUpdate() => Run(static c => c.Update());

    internal void RunLateUpdate() => Run(static c => c.LateUpdate());

    internal void RunQuit()
    {
        if (isAwake && !IsDestroyed)
        {
            Run(static c => c.OnQuit());
        }
    }

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Refresh();
        if (isAwake)
        {
            Run(static c => c.OnDestroy());
        }

        Run(static c => c.Destroyed?.Invoke());
    }

    private void Run(Action<Component> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, this);
        }
    }
}
