namespace Kesp.Halvo;

/// <summary>A distance on each side of a box.</summary>
internal readonly record struct Edges(Vector2 TopLeft, Vector2 BottomRight)
{
    /// <summary>What both sides take together, across and down.</summary>
    public Vector2 Total => TopLeft + BottomRight;

    public Edges Widened(float by) => new(TopLeft + new Vector2(by), BottomRight + new Vector2(by));
}
