using SkiaSharp;

namespace Kesp.Engine;

/// <summary>A graphic's picture scaled and turned to window pixels, kept so that painting it again is a plain copy.</summary>
internal sealed class ScaledPicture : IDisposable
{
    private const float Tolerance = 0.01f;

    private readonly SKBitmap bitmap;
    private readonly SKImage image;
    private readonly TintedCopy tinted;
    private DrawItem source;

    /// <param name="memory">Where a tinted copy is counted.</param>
    public ScaledPicture(in DrawItem item, SKPaint paint, PictureMemory memory)
    {
        source = item;
        var texture = item.Graphic.StretchedTexture!;

        // A picture that is not in draws nothing.
        IsOpaque = texture is { IsOpaque: true, HasPixels: true } && DrawList.IsUpright(item.ToWindow);
        var alpha = IsOpaque ? SKAlphaType.Opaque : SKAlphaType.Premul;
        bitmap = new SKBitmap(item.Extent.Width, item.Extent.Height, SKImageInfo.PlatformColorType, alpha);
        image = SKImage.FromPixels(bitmap.Info, bitmap.GetPixels());
        tinted = new TintedCopy(texture, memory);
        Scale(bitmap.Info.Rect, paint);
    }

    /// <summary>Every pixel of its extent is opaque.</summary>
    public bool IsOpaque { get; }

    /// <summary>Follows a change to a part of the picture, and gives that part in the window; null when it cannot.</summary>
    public SKRectI? Patch(in DrawItem item, SKPaint paint)
    {
        if (item.Graphic.PartChangedSince(source.ShapeVersion, item.Rect) is not { } part
            || !Serves(item with { ShapeVersion = source.ShapeVersion }))
        {
            return null;
        }

        source = source with { ShapeVersion = item.ShapeVersion };
        var area = SKRectI.Ceiling(part.Transformed(WithinExtent(source)).ToSkia(), outwards: true);
        Scale(area, paint);
        tinted.Update(bitmap, area);
        area.Offset(item.Extent.Location);
        return area;
    }

    public bool Serves(in DrawItem item)
    {
        var difference = WithinExtent(item) - WithinExtent(source);
        float turn = Math.Abs(difference.M11) + Math.Abs(difference.M12) + Math.Abs(difference.M21) + Math.Abs(difference.M22);
        return item.ShapeVersion == source.ShapeVersion && item.Rect == source.Rect && item.Extent.Size == source.Extent.Size
            && difference.Translation.Length() < Tolerance && turn * item.Rect.Size.Length() < Tolerance;
    }

    /// <summary>Under an opaque tint, white for none; the paint gives the opacity.</summary>
    public void Draw(SKCanvas canvas, in DrawItem item, SKColor tint, SKPaint paint)
    {
        var shown = tint == SKColors.White ? image : tinted.Under(tint, bitmap);
        canvas.DrawImage(shown, item.Extent.Left, item.Extent.Top, SKSamplingOptions.Default, paint);
    }

    public void Dispose()
    {
        tinted.Dispose();
        image.Dispose();
        bitmap.Dispose();
    }

    private void Scale(SKRectI area, SKPaint paint)
    {
        using var canvas = new SKCanvas(bitmap);
        canvas.ClipRect(area);
        canvas.Clear();
        canvas.SetMatrix((Matrix3x2.CreateScale(1, -1) * WithinExtent(source)).ToSkia());
        paint.Color = SKColors.White;
        source.Graphic.Draw(canvas, source.Rect.ToSkiaFlipped(), paint);
    }

    private static Matrix3x2 WithinExtent(in DrawItem item) =>
        item.ToWindow * Matrix3x2.CreateTranslation(-item.Extent.Left, -item.Extent.Top);
}
