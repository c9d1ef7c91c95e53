namespace Kesp.Engine;

/// <summary>
/// A lit picture in its object's xy plane, centred on the origin and facing -z, on which shadows fall. Walls are drawn in the
/// order of the tree and behind every cube.
/// </summary>
public sealed class Wall : SpaceComponent
{
    public required Vector2 Size { get; init; }

    public required Texture Texture { get; init; }
}
