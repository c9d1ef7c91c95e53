using SkiaSharp;

namespace Kesp.Engine;

/// <summary>From the camera's space to the canvas, whose origin is the middle of the picture and whose y points down.</summary>
internal readonly record struct Perspective(float FocalLength)
{
    public SKPoint Project(Vector3 point) => new(FocalLength * point.X / point.Z, -FocalLength * point.Y / point.Z);

    /// <summary>Lays a drawing on the plane through <paramref name="origin"/> with the given axes.</summary>
    public SKMatrix OfPlane(Vector3 origin, Vector3 right, Vector3 down) => new(
        FocalLength * right.X, FocalLength * down.X, FocalLength * origin.X,
        -FocalLength * right.Y, -FocalLength * down.Y, -FocalLength * origin.Y,
        right.Z, down.Z, origin.Z);
}
