namespace Kesp.Engine;

/// <summary>An eye that looks along its object's z axis, in perspective, for a <see cref="SpaceView"/>.</summary>
public sealed class SpaceCamera : SpaceComponent
{
    /// <summary>The size of the picture, in points.</summary>
    public required Vector2 ViewSize { get; init; }

    /// <summary>How many points a length of one unit covers at a distance of one unit.</summary>
    public required float FocalLength { get; init; }

    /// <summary>Where a point shows, from the picture's bottom left corner.</summary>
    public Vector2 WorldToScreenPoint(Vector3 point)
    {
        var seen = Pose.ToLocal(point);
        return ViewSize / 2 + seen.AsVector2() * (FocalLength / seen.Z);
    }

    /// <summary>Whether a ball lies in front of the eye and reaches into the picture.</summary>
    public bool Sees(Vector3 center, float radius)
    {
        var seen = Pose.ToLocal(center);
        var reach = ViewSize / 2 * ((seen.Z + radius) / FocalLength) + new Vector2(radius);
        return seen.Z > radius && Math.Abs(seen.X) < reach.X && Math.Abs(seen.Y) < reach.Y;
    }
}
