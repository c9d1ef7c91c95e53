namespace Kesp.Engine;

/// <summary>One of the nine cells of a rectangle, row by row. The numbers travel on the wire.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>0 left, 1 centre, 2 right.</summary>
    public static int Column(this TextAnchor anchor) => (int)anchor % 3;

    /// <summary>0 upper, 1 middle, 2 lower.</summary>
    public static int Row(this TextAnchor anchor) => (int)anchor / 3;
}
