using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// The layers of a rig's widgets; only the top one is touched. A dialog's layer holds exactly the widgets under the dialog's
/// root and lasts exactly as long as the dialog shows, so modes may be hidden and shown again in any order.
/// </summary>
public sealed class TSUIStack : TSUIBase
{
    private readonly List<Layer> tsuiStack = [];

    public string stackName { get; init; } = "none";

    public int LayerCount => tsuiStack.Count;

    /// <summary>The layers of dialogs; the widgets outside any dialog, such as the page's, share one more beneath them.</summary>
    public int DialogLayerCount => tsuiStack.Count(layer => layer.Root is not null);

    public IReadOnlyList<TSUIBase> TopLayer => tsuiStack.Count > 0 ? tsuiStack[^1].Widgets : Array.Empty<TSUIBase>();

    private CondLog clog => field ??= RootLog.For(this, "Default");

    /// <summary>Pushes a layer for the widgets under <paramref name="root"/>; without one, for all to come.</summary>
    public void PushLayer(SceneObject? root = null)
    {
        var layer = new Layer(root);
        if (root is not null)
        {
            // Those of the dialog's widgets that were enabled before the one that pushes.
            foreach (var lower in tsuiStack)
            {
                layer.Widgets.AddRange(lower.Widgets.Where(layer.Takes));
                lower.Widgets.RemoveAll(layer.Takes);
            }
        }

        tsuiStack.Add(layer);
        clog.Log("{0}: Pushed UI Stack to count {1}", stackName, LayerCount);
    }

    /// <summary>Pops the layer that was pushed for <paramref name="root"/>, wherever it lies; without one, the top layer.</summary>
    public void PopLayer(SceneObject? root = null)
    {
        int index = tsuiStack.FindLastIndex(layer => root is null || layer.Root == root);
        if (index < 0)
        {
            clog.LogError("{0}: Tried to pop empty UI Stack!", stackName);
            return;
        }

        tsuiStack.RemoveAt(index);
        clog.Log("{0}: Popped UI Stack to count {1}", stackName, LayerCount);
    }

    public override void AddChild(TSUIBase child)
    {
        if (tsuiStack.FindLast(candidate => candidate.Takes(child)) is not { } layer)
        {
            tsuiStack.Insert(0, layer = new Layer(null));
        }

        layer.Widgets.Add(child);
    }

    public override void RemoveChild(TSUIBase child)
    {
        foreach (var layer in tsuiStack)
        {
            layer.Widgets.Remove(child);
        }
    }

    private sealed record Layer(SceneObject? Root)
    {
        public List<TSUIBase> Widgets { get; } = [];

        public bool Takes(TSUIBase widget)
        {
            var above = widget.SceneObject;
            while (above is not null && above != Root)
            {
                above = above.Parent;
            }

            return above == Root;
        }
    }
}
