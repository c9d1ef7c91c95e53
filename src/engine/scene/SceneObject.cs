namespace Kesp.Engine;

/// <summary>A named node of the scene's tree, with a rectangle and the components that give it its behaviour.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];

    internal SceneObject(Scene scene, SceneObject? parent, string name, bool isActive)
    {
        Scene = scene;
        Parent = parent;
        Name = name;
        IsActiveSelf = isActive;
        UiRect = new UiRect(this);
    }

    public Scene Scene { get; }

    public SceneObject? Parent { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    public UiRect UiRect { get; }

    /// <summary>In the order of their making, which is the order in which they are drawn.</summary>
    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own flag, whatever its ancestors' say.</summary>
    public bool IsActiveSelf { get; private set; }

    /// <summary>The object and all its ancestors are active.</summary>
    public bool IsActive => IsActiveSelf && !IsDestroyed && (Parent?.IsActive ?? true);

    public bool IsDestroyed { get; private set; }

    internal bool IsLive => Scene.IsRunning && IsActive;

    public SceneObject CreateChild(string name, bool isActive = true)
    {
        var child = new SceneObject(Scene, this, name, isActive);
        children.Add(child);
        return child;
    }

    /// <summary>Puts a component on the object. On an active object of a running scene it wakes and is enabled at once.</summary>
    public T Add<T>(T component) where T : Component
    {
        component.Attach(this, Scene.NextOrder());
        components.Add(component);
        component.Refresh();
        return component;
    }

    /// <summary>The components below are woken, enabled or disabled before this returns.</summary>
    public void SetActive(bool isActive)
    {
        if (IsActiveSelf != isActive)
        {
            IsActiveSelf = isActive;
            Refresh();
        }
    }

    /// <summary>Removes the object and all below it, at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Refresh();
        foreach (var child in children.ToArray())
        {
            child.Destroy();
        }

        foreach (var component in components.ToArray())
        {
            component.RunDestroy();
        }

        Parent?.children.Remove(this);
    }

    /// <summary>The object's first component that is a <typeparamref name="T"/>.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, inactive objects included.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var found = Get<T>();
        for (int i = 0; found is null && i < children.Count; i++)
        {
            found = children[i].GetInChildren<T>();
        }

        return found;
    }

    /// <summary>The nearest <typeparamref name="T"/> on this object or above it.</summary>
    public T? GetInParents<T>() where T : class => Get<T>() ?? Parent?.GetInParents<T>();

    /// <summary>This object and everything below it, parents first.</summary>
    public IEnumerable<SceneObject> Subtree() => children.SelectMany(child => child.Subtree()).Prepend(this);

    public override string ToString() => Name;

    internal void Refresh()
    {
        // Callbacks may add and remove components and children, so neither list is enumerated.
        for (int i = 0; i < components.Count; i++)
        {
            components[i].Refresh();
        }

        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.Refresh();
            if (i >= children.Count || children[i] != child)
            {
                i = children.IndexOf(child);
            }
        }
    }
}
