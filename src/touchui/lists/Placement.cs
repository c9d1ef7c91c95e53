using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Where a list item goes: <c>Panel.LowerLeft.Offset(8, 8)</c>, <c>Previous.Below</c>.</summary>
public readonly record struct Placement(TextAnchor Anchor, TSLayout.Chaining Chaining, float Vertical = 0, float Horizontal = 0)
{
    /// <summary>Moved up and to the right, in points.</summary>
    public Placement Offset(float vertical, float horizontal = 0) => this with { Vertical = vertical, Horizontal = horizontal };
}

/// <summary>The nine places on a dialog's panel.</summary>
public static class Panel
{
    public static readonly Placement
        UpperLeft = At(TextAnchor.UpperLeft),
        UpperCenter = At(TextAnchor.UpperCenter),
        UpperRight = At(TextAnchor.UpperRight),
        MiddleLeft = At(TextAnchor.MiddleLeft),
        MiddleCenter = At(TextAnchor.MiddleCenter),
        MiddleRight = At(TextAnchor.MiddleRight),
        LowerLeft = At(TextAnchor.LowerLeft),
        LowerCenter = At(TextAnchor.LowerCenter),
        LowerRight = At(TextAnchor.LowerRight);

    public static Placement At(TextAnchor anchor) => new(anchor, TSLayout.Chaining.toPanel);
}

/// <summary>The places around the item that was added last.</summary>
public static class Previous
{
    public static readonly Placement Below = At(TextAnchor.LowerCenter), Above = At(TextAnchor.UpperCenter);

    public static Placement At(TextAnchor anchor) => new(anchor, TSLayout.Chaining.toPrevious);
}
