using SkiaSharp;

namespace Kesp.Engine;

/// <summary>The engine's colours and geometry as Skia takes them.</summary>
internal static class SkiaConversions
{
    public static readonly SKSamplingOptions Smooth = new(SKFilterMode.Linear, SKMipmapMode.Nearest);

    /// <summary>The nearest pixel of the nearest reduced copy: hard squares when enlarged, and no shimmer when made small.</summary>
    public static readonly SKSamplingOptions Point = new(SKFilterMode.Nearest, SKMipmapMode.Nearest);

    /// <summary>
    /// A picture that comes and goes has no reduced copies: they would take a third more memory, beyond its bound, and a frame to
    /// make for one of the largest size.
    /// </summary>
    public static SKSamplingOptions Sampling(this Texture texture) => texture.IsComingAndGoing
        ? new SKSamplingOptions(texture.FilterMode(), SKMipmapMode.None)
        : texture.Filter == TextureFilter.Point ? Point : Smooth;

    public static SKFilterMode FilterMode(this Texture texture) =>
        texture.Filter == TextureFilter.Point ? SKFilterMode.Nearest : SKFilterMode.Linear;

    public static SKColor ToSkia(this Color color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    public static Vector3 Rgb(this Color color) => new(color.R, color.G, color.B);

    public static SKColor ToSkia(this Vector3 rgb, float alpha = 1) => new Color(rgb.X, rgb.Y, rgb.Z, alpha).ToSkia();

    public static SKMatrix ToSkia(this Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    public static SKRect ToSkia(this Rect rect) => new(rect.X, rect.Y, rect.XMax, rect.YMax);

    /// <summary>The same rectangle with y pointing down.</summary>
    public static SKRect ToSkiaFlipped(this Rect rect) => new(rect.X, -rect.YMax, rect.XMax, -rect.Y);

    private static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0, 1) * 255 + 0.5f);
}
