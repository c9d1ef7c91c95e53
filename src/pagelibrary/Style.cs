using Kesp.Engine;
using Kesp.Extensions;
using static Kesp.Halvo.FlareOrbProp;
using Form = Kesp.Halvo.PropertyValue.Form;

namespace Kesp.Halvo;

/// <summary>A set of property values. A value of the wrong form for its property is kept, and drawn as if it were not set.</summary>
internal sealed class Style
{
    /// <summary>The properties that stand for several others, in the order in which their values are listed.</summary>
    private static readonly Dictionary<FlareOrbProp, FlareOrbProp[]> Shorthands = new()
    {
        [margin] = [margin_top, margin_right, margin_bottom, margin_left],
        [padding] = [padding_top, padding_right, padding_bottom, padding_left],
        [scale] = [scale_x, scale_y],
        [transform_origin] = [transform_origin_x, transform_origin_y],
    };

    private readonly Dictionary<FlareOrbProp, PropertyValue> values = [];

    public Style(params ReadOnlySpan<Style?> layers)
    {
        foreach (var layer in layers)
        {
            foreach (var (property, value) in layer?.values ?? [])
            {
                values[property] = value;
            }
        }
    }

    public PropertyValue? this[FlareOrbProp property] => values.TryGetValue(property, out var value) ? value : null;

    public static bool IsProperty(FlareOrbProp property) => property is > none and < maxx;

    public void Set(FlareOrbProp property, int number) => Set(property, [new PropertyValue(number)]);

    public void Set(FlareOrbProp property, string text)
    {
        string[] words = property == border || Shorthands.ContainsKey(property)
            ? text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            : [];
        Set(property, words.Length > 1 ? [.. words.Select(PropertyValue.Parse)] : [PropertyValue.Parse(text)]);
    }

    public bool HasSameValues(Style other) =>
        values.Count == other.values.Count && values.All(entry => other[entry.Key] == entry.Value);

    public void RemoveAllOf(Style other)
    {
        foreach (var property in other.values.Keys)
        {
            values.Remove(property);
        }
    }

    /// <summary>In points. A percentage is of <paramref name="whole"/>, and counts as not set while that is unknown.</summary>
    public float? Length(FlareOrbProp property, float? whole = null)
    {
        double? length = this[property] switch
        {
            { WrittenAs: Form.Number } value => value.Number,
            { WrittenAs: Form.Percentage } value => Bounded(value.Number) * whole / 100,
            _ => null,
        };
        return length is { } known ? Bounded(known) : null;
    }

    /// <summary>A percentage, written with or without its sign, as a fraction.</summary>
    public float Fraction(FlareOrbProp property, float otherwise) => Length(property, 100) / 100 ?? otherwise;

    public Color? Color(FlareOrbProp property) =>
        this[property] is { WrittenAs: Form.Number or Form.Color } value ? ColorExtensions.ColorOfRgbaUint32((uint)value.AsInt) : null;

    public string? Name(FlareOrbProp property) => this[property] is { WrittenAs: Form.Name } value ? value.Name : null;

    public FlareOrbValue? Keyword(FlareOrbProp property) =>
        this[property] is { WrittenAs: Form.Number or Form.Keyword } value ? (FlareOrbValue)value.AsInt : null;

    /// <summary>The four sides of <see cref="margin"/> or <see cref="padding"/>.</summary>
    public Edges Sides(FlareOrbProp shorthand, float whole)
    {
        float Side(int index) => Length(Shorthands[shorthand][index], whole) ?? 0;
        return new Edges(new Vector2(Side(3), Side(0)), new Vector2(Side(1), Side(2)));
    }

    private static float Bounded(double number) => (float)Math.Clamp(number, -PageLimits.Magnitude, PageLimits.Magnitude);

    private void Set(FlareOrbProp property, PropertyValue[] list)
    {
        if (!IsProperty(property))
        {
            return;
        }

        values[property] = list[0];
        if (Shorthands.TryGetValue(property, out var parts))
        {
            // A part without a value of its own takes that of the opposite side, or else the first.
            for (int i = 0; i < parts.Length; i++)
            {
                values[parts[i]] = i < list.Length ? list[i] : values[parts[Math.Max(i - 2, 0)]];
            }
        }
        else if (property == border)
        {
            foreach (var value in list.Where(value => value.WrittenAs != Form.Name))
            {
                values[value.WrittenAs == Form.Color ? border_color : border_width] = value;
            }
        }
        else if (property == background)
        {
            values[list[0].WrittenAs == Form.Name ? background_image : background_color] = list[0];
        }
    }
}
