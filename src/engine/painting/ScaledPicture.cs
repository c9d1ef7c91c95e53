using SkiaSharp;

namespace Kesp.Engine;

/// <summary>A graphic's picture scaled and turned to window pixels, kept so that painting it again is a plain copy.</summary>
internal sealed class ScaledPicture : IDisposable
{
    private const float Tolerance = 0.01f;

    private readonly DrawItem source;
    private readonly SKImage image;

    public ScaledPicture(in DrawItem item, SKPaint paint)
    {
        source = item;
        bool isOpaque = item.Graphic.StretchedTexture!.IsOpaque && DrawList.IsUpright(item.ToWindow);
        using var bitmap = new SKBitmap(item.Extent.Width, item.Extent.Height, SKImageInfo.PlatformColorType, isOpaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear();
            canvas.SetMatrix((Matrix3x2.CreateScale(1, -1) * WithinExtent(item)).ToSkia());
            paint.Color = SKColors.White;
            item.Graphic.Draw(canvas, item.Rect.ToSkiaFlipped(), paint);
        }

        bitmap.SetImmutable();
        image = SKImage.FromBitmap(bitmap);
    }

    public bool Serves(in DrawItem item)
    {
        var difference = WithinExtent(item) - WithinExtent(source);
        float turn = Math.Abs(difference.M11) + Math.Abs(difference.M12) + Math.Abs(difference.M21) + Math.Abs(difference.M22);
        return item.ShapeVersion == source.ShapeVersion && item.Rect == source.Rect && item.Extent.Size == source.Extent.Size
            && difference.Translation.Length() < Tolerance && turn * item.Rect.Size.Length() < Tolerance;
    }

    public void Draw(SKCanvas canvas, in DrawItem item, SKPaint paint) =>
        canvas.DrawImage(image, item.Extent.Left, item.Extent.Top, SKSamplingOptions.Default, paint);

    public void Dispose() => image.Dispose();

    private static Matrix3x2 WithinExtent(in DrawItem item) => item.ToWindow * Matrix3x2.CreateTranslation(-item.Extent.Left, -item.Extent.Top);
}
