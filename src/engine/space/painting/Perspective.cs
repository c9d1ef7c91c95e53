using SkiaSharp;

namespace Kesp.Engine;

/// <summary>From the camera's space to a raster's pixels.</summary>
/// <param name="ToPixels">From the plane one unit in front of the eye.</param>
internal readonly record struct Perspective(Matrix3x2 ToPixels)
{
    public Vector2 Project(Vector3 point) => Vector2.Transform(point.AsVector2() / point.Z, ToPixels);

    /// <summary>Lays a drawing on the plane through <paramref name="origin"/> with the given axes.</summary>
    public SKMatrix OfPlane(Vector3 origin, Vector3 right, Vector3 down) =>
        ToPixels.ToSkia().PreConcat(new SKMatrix(right.X, down.X, origin.X, right.Y, down.Y, origin.Y, right.Z, down.Z, origin.Z));
}
