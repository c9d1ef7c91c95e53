using System.Globalization;
using SkiaSharp;

namespace Kesp.Engine;

/// <summary>
/// A picture. Its size counts in canvas units; it may hold several pixels for each unit, so that it stays sharp when the
/// window is large. A PNG says how many in a text chunk named "Density".
/// </summary>
public sealed class Texture
{
    private const int MaxPixels = 4096 * 4096;
    private const int MaxDensity = 8;

    private readonly SKBitmap bitmap;

    /// <summary>A transparent picture, to be drawn into through <see cref="Pixels"/>.</summary>
    public Texture(int width, int height, int density = 1)
        : this(new SKBitmap(width * density, height * density, SKColorType.Rgba8888, SKAlphaType.Premul), density) =>
        bitmap.Erase(SKColors.Transparent);

    private Texture(SKBitmap bitmap, int density)
    {
        this.bitmap = bitmap;
        Density = density;
    }

    public int Density { get; }

    public int PixelWidth => bitmap.Width;

    public int PixelHeight => bitmap.Height;

    public float Width => (float)PixelWidth / Density;

    public float Height => (float)PixelHeight / Density;

    public Vector2 Size => new(Width, Height);

    /// <summary>Of a picture made blank: premultiplied RGBA bytes, top row first. Call <see cref="Apply"/> after writing.</summary>
    public Span<byte> Pixels => bitmap.GetPixelSpan();

    /// <summary>Counts the calls of <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    internal bool IsOpaque => bitmap.AlphaType == SKAlphaType.Opaque;

    // The image shares the pixels of a decoded picture and copies those of a writable one.
    internal SKImage Image { get => field ??= SKImage.FromBitmap(bitmap); private set; }

    public static Texture Solid(Color color)
    {
        var texture = new Texture(1, 1);
        texture.bitmap.Erase(color.ToSkia());
        return texture;
    }

    /// <summary>Reads a PNG or JPEG file; null when it is neither, damaged or of an unreasonable size.</summary>
    public static Texture? Decode(ReadOnlySpan<byte> file)
    {
        using var data = file.IsEmpty ? null : SKData.CreateCopy(file);
        using var codec = data is null ? null : SKCodec.Create(data);
        if (codec is not { EncodedFormat: SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg }
            || (long)codec.Info.Width * codec.Info.Height > MaxPixels)
        {
            return null;
        }

        var alpha = codec.Info.IsOpaque ? SKAlphaType.Opaque : SKAlphaType.Premul;
        var bitmap = new SKBitmap(codec.Info.Width, codec.Info.Height, SKImageInfo.PlatformColorType, alpha);
        if (codec.GetPixels(bitmap.Info, bitmap.GetPixels()) != SKCodecResult.Success)
        {
            bitmap.Dispose();
            return null;
        }

        bitmap.SetImmutable();
        return new Texture(bitmap, ReadDensity(file));
    }

    /// <summary>Shows what was written to <see cref="Pixels"/>.</summary>
    public void Apply()
    {
        var shown = Image;
        Image = null!;
        shown.Dispose();
        Version++;
    }

    /// <summary>Pixels count from the top left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        var pixel = bitmap.GetPixel(x, y);
        return Color.FromBytes(pixel.Red, pixel.Green, pixel.Blue, pixel.Alpha);
    }

    /// <summary>Draws into a picture made blank, in pixels. Call <see cref="Apply"/> afterwards.</summary>
    internal SKCanvas CreateCanvas() => new(bitmap);

    /// <summary>Frees the pixels of a picture that nothing will show again, without waiting for the collector.</summary>
    public void Release()
    {
        Image.Dispose();
        bitmap.Dispose();
    }

    /// <summary>The density that a picture file declares; 1 when it does not.</summary>
    public static int ReadDensity(ReadOnlySpan<byte> file)
    {
        var marker = "tEXtDensity\0"u8;
        int at = file[..Math.Min(file.Length, 256)].IndexOf(marker);
        return at >= 0 && at + marker.Length < file.Length
            && int.TryParse(file.Slice(at + marker.Length, 1), CultureInfo.InvariantCulture, out int density)
            ? Math.Clamp(density, 1, MaxDensity)
            : 1;
    }
}
