namespace Kesp.Engine;

/// <summary>Marks the top of a tree of drawn objects.</summary>
public sealed class Canvas : Component
{
    public Vector2 PixelSize => UiRect.Size;
}
