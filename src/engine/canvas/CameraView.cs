using SkiaSharp;

namespace Kesp.Engine;

/// <summary>Fills its rectangle with its colour and shows over that what a camera sees.</summary>
public sealed class CameraView : Graphic
{
    private bool isOpaque;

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

    internal override bool IsBlank => base.IsBlank && !isOpaque;

    internal override bool FillsExtent => true;

    internal override void Draw(SKCanvas canvas, SKRect rect, SKPaint paint)
    {
        if (isOpaque)
        {
            paint.Color = (Color.Rgb() * Color.A).ToSkia();
        }

        canvas.DrawRect(rect, paint);
    }

    protected override void LateUpdate() => SetShape(ref isOpaque, Camera.Output is { IsOpaque: true });
}
