namespace Kesp.Extensions;

/// <summary>Directions in the plane.</summary>
public static class Vector2Extensions
{
    /// <summary>Counter-clockwise from the x axis, 0 to 2π.</summary>
    public static float RadiansAngleOfUnitVector(this Vector2 vecNonZeroNormalized)
    {
        float angle = MathF.Acos(Math.Clamp(vecNonZeroNormalized.X, -1, 1));
        return vecNonZeroNormalized.Y < 0 ? MathF.Tau - angle : angle;
    }
}
