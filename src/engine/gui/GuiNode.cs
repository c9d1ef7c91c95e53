namespace Kesp.Engine;

/// <summary>
/// A pooled scene object behind one immediate call. Each pass hands out a node's children in the same order, so a pass like
/// the one before sets every property to the value that it has, and nothing is repainted.
/// </summary>
internal sealed class GuiNode(SceneObject sceneObject)
{
    private static readonly Vector2 TopLeft = new(0, 1);

    private readonly List<GuiNode> children = [];
    private Component? role;
    private int used;

    /// <summary>The next child, at a rectangle counted from this node's top left corner, y down.</summary>
    public GuiNode Next(Rect rect)
    {
        if (used == children.Count)
        {
            children.Add(new GuiNode(sceneObject.CreateChild("Control")));
        }

        var child = children[used++];
        child.Show(rect);
        return child;
    }

    /// <summary>Makes a <typeparamref name="T"/> the node's only running component.</summary>
    public T As<T>() where T : Component, new()
    {
        if (role is not T)
        {
            role?.Enabled = false;
            role = sceneObject.Get<T>() ?? sceneObject.Add(new T());
            role.Enabled = true;
        }

        return (T)role;
    }

    /// <summary>Ends the pass: hides the children that it did not ask for, at every depth.</summary>
    public void Finish()
    {
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Finish(i < used);
        }

        used = 0;
    }

    private void Finish(bool isUsed)
    {
        sceneObject.SetActive(isUsed);
        Finish();
    }

    private void Show(Rect rect) => sceneObject.UiRect.Place(TopLeft, new Vector2(rect.X, -rect.Y), rect.Size);
}
