using SkiaSharp;

namespace Kesp.Engine;

/// <summary>Fills its rectangle with its colour and shows over that what a camera sees.</summary>
public sealed class CameraView : Graphic
{
    public required Camera Camera { get; init; }

    /// <summary>From the space of the camera's object to this object's.</summary>
    public Matrix3x2 CameraToLocal
    {
        get
        {
            var rect = UiRect.Rect;
            return Matrix3x2.CreateRotation(-float.DegreesToRadians(Camera.Rotation))
                * Matrix3x2.CreateScale(rect.Size / Camera.ViewSize)
                * Matrix3x2.CreateTranslation(rect.Center);
        }
    }

    internal override void Draw(SKCanvas canvas, SKRect rect, SKPaint paint) => canvas.DrawRect(rect, paint);
}
