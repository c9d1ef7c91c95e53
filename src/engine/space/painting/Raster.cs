using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Kesp.Engine;

/// <summary>A corner of a triangle: its place in pixels, its colour (see <see cref="Raster.Tint"/>) and its place in a texture.</summary>
internal readonly record struct Vertex(Vector2 Point, Vector4 Tint, Vector2 Texel = default);

/// <summary>
/// Pixels to be filled with shaded triangles and drawn on with Skia. Skia can shade triangles too, but on the CPU it takes
/// several times as long, and a box of dice would not fit a frame.
/// </summary>
internal sealed class Raster : IDisposable
{
    private readonly SKBitmap bitmap;

    /// <summary>Shares the pixels.</summary>
    private readonly SKImage image;

    public Raster(int width, int height)
    {
        (Width, Height) = (width, height);
        bitmap = new SKBitmap(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        image = SKImage.FromPixels(bitmap.Info, bitmap.GetPixels());
        Canvas = new SKCanvas(bitmap);
    }

    public int Width { get; }

    public int Height { get; }

    public SKCanvas Canvas { get; }

    public Span<uint> Pixels => MemoryMarshal.Cast<byte, uint>(bitmap.GetPixelSpan());

    /// <summary>A colour in the order of a pixel's bytes, premultiplied, from 0 to 1.</summary>
    public static Vector4 Tint(Vector3 rgb, float alpha = 1) =>
        Vector4.Clamp(new(rgb.Z, rgb.Y, rgb.X, 1), Vector4.Zero, Vector4.One) * Math.Min(alpha, 1);

    /// <summary>The corners of the triangles that cover a grid of vertices, which are numbered row by row.</summary>
    public static int[] Grid(int columns, int rows, int first = 0) =>
    [
        .. from row in Enumerable.Range(0, rows - 1)
           from column in Enumerable.Range(0, columns - 1)
           from offset in new[] { 0, 1, columns, 1, columns + 1, columns }
           select first + row * columns + column + offset,
    ];

    /// <summary>Positive when the three points run clockwise.</summary>
    public static float Turn(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>
    /// Blends triangles over the pixels whose centres they cover, so edges are not smoothed and neighbours never overlap.
    /// With a texture, the tints multiply it.
    /// </summary>
    public void Fill(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> corners, Raster? texture = null)
    {
        var pixels = Pixels;
        var texels = texture is null ? default : texture.Pixels;
        for (int i = 0; i < corners.Length; i += 3)
        {
            Vertex top = vertices[corners[i]], middle = vertices[corners[i + 1]], bottom = vertices[corners[i + 2]];
            Order(ref top, ref middle);
            Order(ref middle, ref bottom);
            Order(ref top, ref middle);
            Fill(pixels, top, middle, bottom, texels, texture?.Width ?? 0);
        }
    }

    /// <summary>Draws the pixels one to one, whatever the canvas's matrix was.</summary>
    public void CopyTo(SKCanvas canvas, SKPointI at)
    {
        canvas.ResetMatrix();
        canvas.DrawImage(image, at.X, at.Y, SKSamplingOptions.Default);
    }

    public void Dispose()
    {
        Canvas.Dispose();
        image.Dispose();
        bitmap.Dispose();
    }

    private static void Order(ref Vertex upper, ref Vertex lower)
    {
        if (upper.Point.Y > lower.Point.Y)
        {
            (upper, lower) = (lower, upper);
        }
    }

    private static float XAt(Vector2 upper, Vector2 lower, float y) => upper.X + (lower.X - upper.X) * (y - upper.Y) / (lower.Y - upper.Y);

    /// <summary>The first pixel whose centre is not before the edge.</summary>
    private static int FirstPixel(float edge, int count) => Math.Clamp((int)MathF.Ceiling(edge - 0.5f), 0, count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Unpack(uint pixel) =>
        Vector128.ConvertToSingle(Vector128.WidenLower(Vector128.WidenLower(Vector128.CreateScalar(pixel).AsByte())).AsInt32()).AsVector4();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Pack(Vector4 channels)
    {
        var held = Vector4.ClampNative(channels + new Vector4(0.5f), Vector4.Zero, new(255));
        var rounded = Vector128.ConvertToInt32Native(held.AsVector128());
        return Vector128.Shuffle(rounded.AsByte(), Vector128.Create(0x0C080400).AsByte()).AsUInt32().ToScalar();
    }

    /// <summary>Blends the four texels round a place, at which whole numbers are texels' centres.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Sample(ReadOnlySpan<uint> texels, int width, Vector2 place, Vector2 lastPlace)
    {
        place = Vector2.ClampNative(place, Vector2.Zero, lastPlace);
        int x = float.ConvertToIntegerNative<int>(place.X), y = float.ConvertToIntegerNative<int>(place.Y), at = y * width + x;
        var upper = Vector4.Lerp(Unpack(texels[at]), Unpack(texels[at + 1]), place.X - x);
        var lower = Vector4.Lerp(Unpack(texels[at + width]), Unpack(texels[at + width + 1]), place.X - x);
        return Vector4.Lerp(upper, lower, place.Y - y);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fill(Span<uint> pixels, in Vertex top, in Vertex middle, in Vertex bottom, ReadOnlySpan<uint> texels, int textureWidth)
    {
        Vector2 a = top.Point, b = middle.Point, c = bottom.Point;
        float area = Turn(a, b, c);
        if (!(Math.Abs(area) > 1e-4f))
        {
            return;
        }

        // How the weights of the middle and the bottom corner grow with x and with y.
        Vector2 ofMiddle = new Vector2(c.Y - a.Y, a.X - c.X) / area, ofBottom = new Vector2(a.Y - b.Y, b.X - a.X) / area;
        Vector4 tintToMiddle = middle.Tint - top.Tint, tintToBottom = bottom.Tint - top.Tint;
        Vector2 texelToMiddle = middle.Texel - top.Texel, texelToBottom = bottom.Texel - top.Texel;
        var tintStep = tintToMiddle * ofMiddle.X + tintToBottom * ofBottom.X;
        var texelStep = texelToMiddle * ofMiddle.X + texelToBottom * ofBottom.X;
        var lastTexel = new Vector2(textureWidth, texels.Length / Math.Max(1, textureWidth)) - new Vector2(1.01f);
        for (int row = FirstPixel(a.Y, Height), endRow = FirstPixel(c.Y, Height); row < endRow; row++)
        {
            float y = row + 0.5f, longSide = XAt(a, c, y), shortSide = y < b.Y ? XAt(a, b, y) : XAt(b, c, y);
            int left = FirstPixel(area > 0 ? longSide : shortSide, Width), right = FirstPixel(area > 0 ? shortSide : longSide, Width);
            var fromTop = new Vector2(left + 0.5f, y) - a;
            float middleWeight = Vector2.Dot(ofMiddle, fromTop), bottomWeight = Vector2.Dot(ofBottom, fromTop);
            var tint = top.Tint + tintToMiddle * middleWeight + tintToBottom * bottomWeight;
            var texel = top.Texel + texelToMiddle * middleWeight + texelToBottom * bottomWeight;
            foreach (ref uint pixel in pixels.Slice(row * Width + left, Math.Max(0, right - left)))
            {
                var color = texels.IsEmpty ? new Vector4(255) : Sample(texels, textureWidth, texel, lastTexel);
                pixel = Pack(color * tint + Unpack(pixel) * (1 - tint.W));
                tint += tintStep;
                texel += texelStep;
            }
        }
    }
}
