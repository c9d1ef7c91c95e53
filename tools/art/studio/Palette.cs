/*
 * Holds the colours that the drawings share, with two helpers that derive new ones without
 * changing the originals.
 */
namespace Kesp.Art;

/// <summary>The product's colours.</summary>
internal static class Palette
{
    /// <summary>
    /// The hexadecimal digits run alpha, red, green, blue; a leading FF means opaque.
    /// </summary>
    public static readonly SKColor Ivory = new(0xFFF6F1E7);
    public static readonly SKColor Ink = new(0xFF1B2430);
    public static readonly SKColor Teal = new(0xFF1BA4B8);
    public static readonly SKColor Amber = new(0xFFEACA8A);
    public static readonly SKColor Navy = new(0xFF101826);
    public static readonly SKColor Coral = new(0xFFE2574C);
    public static readonly SKColor Green = new(0xFF3DB47E);
    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor Black = SKColors.Black;

    /// <summary>The colour at an opacity from 0 to 1.</summary>
    public static SKColor Fade(this SKColor color, float opacity) => color.WithAlpha(ToByte(color.Alpha * opacity));

    /// <summary>
    /// Alpha is blended too. An amount outside 0 to 1 goes past the end colours until a channel
    /// reaches its limit.
    /// </summary>
    public static SKColor Mix(this SKColor from, SKColor to, float amount) => new(
        ToByte(float.Lerp(from.Red, to.Red, amount)),
        ToByte(float.Lerp(from.Green, to.Green, amount)),
        ToByte(float.Lerp(from.Blue, to.Blue, amount)),
        ToByte(float.Lerp(from.Alpha, to.Alpha, amount)));

    /// <summary>
    /// Clamps before the cast, which could otherwise wrap around. Half of 255 is 127.5 and becomes
    /// 128.
    /// </summary>
    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);
}
