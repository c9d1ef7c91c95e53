using Kesp.Engine;
using SkiaSharp;

namespace Kesp.Harness;

/// <summary>The picture of a headless scene, as a window of the screen's size would show it, turned with the device.</summary>
public sealed class HeadlessWindow(Scene scene) : IDisposable
{
    private readonly ScenePainter painter = new(scene);
    private SKBitmap bitmap = new();

    /// <summary>Window pixels for each screen pixel.</summary>
    public float Zoom { get; set; } = 1;

    public ScreenMapping Mapping
    {
        get
        {
            var orientation = scene.Device.Motion.Orientation;
            var size = scene.ScreenSize * Zoom;
            return orientation.IsPortrait() ? new((int)size.Y, (int)size.X, orientation) : new((int)size.X, (int)size.Y, orientation);
        }
    }

    /// <summary>Paints what has changed, and tells where.</summary>
    public ReadOnlySpan<PixelRect> Paint()
    {
        var mapping = Mapping;
        if (bitmap.Width != mapping.WindowWidth || bitmap.Height != mapping.WindowHeight)
        {
            bitmap.Dispose();
            bitmap = new SKBitmap(mapping.WindowWidth, mapping.WindowHeight, SKColorType.Bgra8888, SKAlphaType.Opaque);
        }

        return painter.Paint(new PixelBuffer(bitmap.GetPixels(), bitmap.RowBytes, mapping));
    }

    public void Invalidate() => painter.Invalidate();

    /// <summary>The colour that shows at a point of the screen.</summary>
    public Color ColorAt(Vector2 screenPoint)
    {
        Paint();
        var point = Vector2.Transform(screenPoint, Mapping.ScreenToWindow);
        var pixel = bitmap.GetPixel((int)point.X, (int)point.Y);
        return Color.FromBytes(pixel.Red, pixel.Green, pixel.Blue);
    }

    public byte[] Pixels()
    {
        Paint();
        return bitmap.Bytes;
    }

    public void SavePng(string path)
    {
        Paint();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, png.AsSpan());
    }

    public void Dispose()
    {
        painter.Dispose();
        bitmap.Dispose();
    }
}
