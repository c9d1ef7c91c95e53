using System.Globalization;
using Kesp.Engine;
using Kesp.Extensions;

namespace Kesp.Halvo;

/// <summary>
/// The value of a property. Whatever it was written as, it has a number to answer a query with: a colour is 0xRRGGBBAA, a
/// keyword its <see cref="FlareOrbValue"/>, and a name its hash.
/// </summary>
internal readonly record struct PropertyValue(double Number, PropertyValue.Form WrittenAs = PropertyValue.Form.Number, string Name = "")
{
    public enum Form
    {
        /// <summary>Stands for a length, a colour or a keyword, as its property requires.</summary>
        Number,
        Percentage,
        Color,
        Keyword,
        Name,
    }

    public int AsInt => (int)Math.Round(Number);

    public static PropertyValue Parse(string text)
    {
        text = text.Trim();
        if (Color.TryParseHtml(text, out var color))
        {
            var skia = color.ToSkia();
            return new(skia.Red << 24 | skia.Green << 16 | skia.Blue << 8 | skia.Alpha, Form.Color);
        }

        bool isPercentage = text.EndsWith('%');
        string digits = isPercentage ? text[..^1] : text.EndsWith("px", StringComparison.Ordinal) ? text[..^2] : text;
        if (double.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out double number) && double.IsFinite(number))
        {
            return new(number, isPercentage ? Form.Percentage : Form.Number);
        }

        return (text == "auto" ? FlareOrbValue.autoVal : Vocabulary<FlareOrbValue>.Find(text)) is { } keyword
            ? new((int)keyword, Form.Keyword)
            : new((int)StringExtension.HashLC(text), Form.Name, text);
    }
}
