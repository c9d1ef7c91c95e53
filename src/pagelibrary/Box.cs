using Kesp.Engine;
using SkiaSharp;
using static Kesp.Halvo.FlareOrbProp;

namespace Kesp.Halvo;

/// <summary>A shown element as it is laid out. Its own space has the origin at its top left corner, in points, y down.</summary>
internal sealed class Box(Element element, Style style, Lettering lettering)
{
    public Element Element => element;

    /// <summary>The element's properties on this page size and in its present state.</summary>
    public Style Style => style;

    public Lettering Lettering => lettering;

    /// <summary>The top left corner in the parent's space, before the box is translated, scaled and turned.</summary>
    public Vector2 Position { get; set; }

    /// <summary>With border and padding.</summary>
    public Vector2 Size { get; set; }

    public Edges Margin { get; init; }

    /// <summary>What lies within border and padding.</summary>
    public Rect Content { get; set; }

    public Texture? Picture { get; init; }

    public Texture? Background { get; init; }

    public string Words { get; set; } = "";

    /// <summary>The words in their lines; null without any.</summary>
    public TextLayout? Text { get; set; }

    public float TextTop { get; set; }

    /// <summary>From the back to the front.</summary>
    public List<Box> Children { get; } = [];

    public Vector2 OuterSize => Size + Margin.Total;

    public float BorderWidth => Math.Max(style.Length(border_width) ?? 0, 0);

    public bool Clips => style.Keyword(overflow) == FlareOrbValue.hidden;

    public Matrix3x2 ToParent
    {
        get
        {
            var origin = Size * new Vector2(style.Fraction(transform_origin_x, 0.5f), style.Fraction(transform_origin_y, 0.5f));
            var shift = new Vector2(style.Length(translate_x, Size.X) ?? 0, style.Length(translate_y, Size.Y) ?? 0);
            return Matrix3x2.CreateScale(style.Fraction(scale_x, 1), style.Fraction(scale_y, 1), origin)
                * Matrix3x2.CreateRotation(float.DegreesToRadians(style.Length(rotate) ?? 0), origin)
                * Matrix3x2.CreateTranslation(Position + shift);
        }
    }

    public SKRect TextArea => SKRect.Create(Content.X, TextTop, Content.Width, Text?.Height * lettering.Size ?? 0);

    /// <summary>What the box and its children may draw on. Accents and overhangs reach beyond the lines of a text.</summary>
    public SKRect Extent => Children.Aggregate(
        SKRect.Union(SKRect.Create(Size.X, Size.Y), SKRect.Inflate(TextArea, lettering.Size, lettering.Size)),
        (all, child) => SKRect.Union(all, child.ExtentInParent));

    public SKRect ExtentInParent => ToParent.ToSkia().MapRect(Extent);

    /// <summary>Whether the two are drawn alike, whatever their children.</summary>
    public bool LooksLike(Box other) =>
        (Position, Size, Content, TextTop, Words) == (other.Position, other.Size, other.Content, other.TextTop, other.Words)
        && (Picture, Background, lettering) == (other.Picture, other.Background, other.Lettering)
        && style.HasSameValues(other.Style);

    /// <summary>
    /// The frontmost element at a point of the parent's space that has an id or is disabled; the others let a finger through.
    /// </summary>
    public Element? ElementAt(Vector2 pointInParent)
    {
        if (!Matrix3x2.Invert(ToParent, out var toOwn))
        {
            return null;
        }

        var point = Vector2.Transform(pointInParent, toOwn);
        bool isInside = new Rect(Vector2.Zero, Size).Contains(point);
        if (element.Pseudo == FlareOrbPseudoValue.disabled)
        {
            return isInside ? element : null;
        }

        for (int i = Children.Count - 1; i >= 0 && (isInside || !Clips); i--)
        {
            if (Children[i].ElementAt(point) is { } inner)
            {
                return inner;
            }
        }

        return isInside && element.Id is not null ? element : null;
    }
}
