namespace Kesp.Engine;

/// <summary>A recipe for scene objects that are made while the application runs.</summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    /// <summary>Makes a copy under <paramref name="parent"/>. It is inactive, so it can be set up before it wakes.</summary>
    public SceneObject Instantiate(SceneObject parent)
    {
        var copy = parent.CreateChild(name, isActive: false);
        build(copy);
        return copy;
    }
}
