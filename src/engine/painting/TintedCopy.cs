using SkiaSharp;

namespace Kesp.Engine;

/// <summary>
/// A scaled picture multiplied by a tint, kept while the tint and the picture stay, so that painting it again is a plain copy:
/// Skia's colour filter costs some twenty times as much as the copy. Counted in the scene's bound of pictures, which may let it go
/// once it has not been drawn for a pass, and let go with the picture's pixels. Main thread only.
/// </summary>
internal sealed class TintedCopy(Texture texture, PictureMemory memory) : IDisposable
{
    private SKBitmap? bitmap;
    private SKImage? image;
    private Kept? counted;

    /// <summary>The tint, opaque, that the copy holds.</summary>
    public SKColor Tint { get; private set; }

    public long Bytes => bitmap?.ByteCount ?? 0;

    /// <summary>The scaled picture under the tint, made anew when the tint is another or the copy was let go.</summary>
    public SKImage Under(SKColor tint, SKBitmap scaled)
    {
        if (bitmap is null)
        {
            counted = memory.Keep(scaled.Info.BytesSize64, LetGo);
            bitmap = new SKBitmap(scaled.Info);
            image = SKImage.FromPixels(bitmap.Info, bitmap.GetPixels());
            Tint = tint;
            texture.Keep(this);
            Multiply(scaled, scaled.Info.Rect);
        }
        else if (tint != Tint)
        {
            Tint = tint;
            Multiply(scaled, scaled.Info.Rect);
        }

        counted!.Use();
        return image!;
    }

    /// <summary>Follows a change to that part of the scaled picture.</summary>
    public void Update(SKBitmap scaled, SKRectI part)
    {
        if (bitmap is not null && part.IntersectsWith(scaled.Info.Rect))
        {
            Multiply(scaled, SKRectI.Intersect(part, scaled.Info.Rect));
        }
    }

    /// <summary>Frees the pixels; the next <see cref="Under"/> makes them again.</summary>
    public void LetGo()
    {
        if (bitmap is null)
        {
            return;
        }

        texture.Forget(this);
        counted!.Dispose();
        image!.Dispose();
        bitmap.Dispose();
        (image, bitmap, counted) = (null, null, null);
    }

    public void Dispose() => LetGo();

    /// <summary>As Skia's modulating filter with an opaque colour: each colour channel of a premultiplied pixel times the tint's.</summary>
    private void Multiply(SKBitmap scaled, SKRectI part)
    {
        var tint = Tint;
        Span<ushort> pattern = stackalloc ushort[Vector<ushort>.Count];
        for (int i = 0; i < pattern.Length; i += 4)
        {
            (pattern[i], pattern[i + 1], pattern[i + 2], pattern[i + 3]) = scaled.ColorType == SKColorType.Bgra8888
                ? (tint.Blue, tint.Green, tint.Red, (ushort)255)
                : (tint.Red, tint.Green, tint.Blue, (ushort)255);
        }

        var factors = new Vector<ushort>(pattern);
        var from = scaled.GetPixelSpan();
        var to = bitmap!.GetPixelSpan();
        int rowBytes = scaled.RowBytes, width = part.Width * 4;
        for (int row = part.Top; row < part.Bottom; row++)
        {
            int start = row * rowBytes + part.Left * 4;
            Multiply(from.Slice(start, width), to.Slice(start, width), factors);
        }
    }

    private static void Multiply(ReadOnlySpan<byte> from, Span<byte> to, Vector<ushort> factors)
    {
        int i = 0;
        for (; i + Vector<byte>.Count <= from.Length; i += Vector<byte>.Count)
        {
            Vector.Widen(new Vector<byte>(from[i..]), out var low, out var high);
            Vector.Narrow(Product(low, factors), Product(high, factors)).CopyTo(to[i..]);
        }

        // What is left is a whole number of pixels, fewer than a vector holds.
        for (; i < from.Length; i++)
        {
            to[i] = (byte)Product(from[i], factors[i % 4]);
        }
    }

    /// <summary>Each product over 255, rounded to the nearest.</summary>
    private static Vector<ushort> Product(Vector<ushort> channels, Vector<ushort> factors)
    {
        var product = channels * factors + new Vector<ushort>(128);
        return (product + (product >> 8)) >> 8;
    }

    private static int Product(int channel, int factor)
    {
        int product = channel * factor + 128;
        return (product + (product >> 8)) >> 8;
    }
}
