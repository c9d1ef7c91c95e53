/*
 * Converts colours to and from 32-bit numbers and hex text, with Uint32OfColor as the base that
 * the ARGB and text forms rotate, shift or print.
 */
using Kesp.Engine;

namespace Kesp.Extensions;

/// <summary>Colours to and from packed numbers, and how bright they look.</summary>
public static class ColorExtensions
{
    /// <summary>
    /// No mask is needed, as the casts in ColorOfRgba drop the higher bits: 0x11223344 gives red
    /// 0x11 and alpha 0x44.
    /// </summary>
    public static Color ColorOfRgbaUint32(this uint rgba) => ColorOfRgba(rgba >> 24, rgba >> 16, rgba >> 8, rgba);

    /// <summary>From the low eight bits of each number.</summary>
    public static Color ColorOfRgba(uint red, uint green, uint blue, uint alpha) =>
        Color.FromBytes((byte)red, (byte)green, (byte)blue, (byte)alpha);

    public static float Brightness(this Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    public static float Luminance(this Color c) => c.Brightness();

    public static float Luminence(this Color c) => c.Brightness();

    /// <summary>0xRRGGBBAA.</summary>
    public static uint Uint32OfColor(this Color c) => Level(c.R) << 24 | Level(c.G) << 16 | Level(c.B) << 8 | Level(c.A);

    /// <summary>0xAARRGGBB.</summary>
    public static uint ArgbU32(this Color c) => uint.RotateRight(c.Uint32OfColor(), 8);

    public static string HexRGB(this Color c) => $"{c.Uint32OfColor() >> 8:X6}";

    public static string HexRGBA(this Color c) => $"{c.Uint32OfColor():X8}";

    /// <summary>
    /// Clamping keeps a channel from spilling into the next byte of the packed number. The cast
    /// then cuts the fraction off, so 0.5 gives 127.
    /// </summary>
    private static uint Level(float channel) => (uint)(Math.Clamp(channel, 0, 1) * 255);
}
