using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// The main widget of a dialog. The dialog has a layer of its own exactly while its root shows: a change of mode can hide it
/// and show it again without its being closed or opened.
/// </summary>
public abstract class TSDialog : TSUIBase
{
    /// <summary>The mode object that holds the whole dialog.</summary>
    public required SceneObject rootParent { get; init; }

    public string modeName => rootParent.Name;

    protected override void OnEnable()
    {
        PushUILayer(rootParent);
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        PopUILayer(rootParent);
    }
}
