using Kesp.Engine;
using static Kesp.Halvo.FlareOrbProp;

namespace Kesp.Halvo;

/// <summary>
/// The properties that an element takes from its parent unless it sets them. The column is 0 left, 1 centre, 2 right.
/// </summary>
internal readonly record struct Lettering(Color Color, float Size, bool IsBold, int Column)
{
    public static readonly Lettering Default = new(Color.FromRgb(0x1B2430), 14, false, 0);

    /// <summary>The share of the free width that goes before the content.</summary>
    public float Alignment => Column / 2f;

    public Lettering With(Style style) => new(
        style.Color(color) ?? Color,
        Math.Clamp(style.Length(font_size, Size) ?? Size, 1, PageLimits.FontSize),
        style.Name(font_family)?.Equals("bold", StringComparison.OrdinalIgnoreCase) ?? IsBold,
        style.Keyword(text_align) switch
        {
            FlareOrbValue.left or FlareOrbValue.left_val => 0,
            FlareOrbValue.center or FlareOrbValue.center_val => 1,
            FlareOrbValue.right or FlareOrbValue.right_val => 2,
            _ => Column,
        });
}
