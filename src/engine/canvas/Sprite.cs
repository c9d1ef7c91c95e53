namespace Kesp.Engine;

/// <summary>The margins of a nine-slice picture that keep their size when it is stretched, in canvas units.</summary>
public readonly record struct Borders(float Left, float Bottom, float Right, float Top)
{
    public Borders(float all) : this(all, all, all, all)
    {
    }
}

/// <summary>A whole texture as an <see cref="Image"/> shows it. An image is placed by its own rectangle, whatever the pivot.</summary>
public sealed record Sprite(Texture Texture, Borders Borders = default, Vector2 Pivot = default)
{
    public Vector2 Size => Texture.Size;
}
