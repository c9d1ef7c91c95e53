using SkiaSharp;

namespace Kesp.Engine;

/// <summary>A text, placed in its rectangle by an anchor. What does not fit overflows, unless it may wrap or shrink.</summary>
public sealed class Label : Graphic
{
    private const float ShrinkStep = 0.95f;

    private (int Version, Vector2 Size, TextLayout Layout, float FontSize)? fitted;
    private (int Version, float Width)? preferredWidth;

    public string Text { get; set => SetShape(ref field, value); } = "";

    public Font Font { get => field ??= Font.Regular(Scene.Files); set => SetShape(ref field, value); }

    public float FontSize { get; set => SetShape(ref field, value); } = 14;

    public TextAnchor Alignment { get; set => SetShape(ref field, value); } = TextAnchor.MiddleCenter;

    /// <summary>Whether lines break at the rectangle's width.</summary>
    public bool Wraps { get; set => SetShape(ref field, value); }

    /// <summary>Whether &lt;color=red&gt; or &lt;color=#RRGGBB&gt; colours the text up to &lt;/color&gt;.</summary>
    public bool IsRichText { get; set => SetShape(ref field, value); }

    /// <summary>The fraction of its size to which the text may shrink to fit the rectangle; 1 keeps its size.</summary>
    public float MinScale { get; set => SetShape(ref field, value); } = 1;

    /// <summary>Whether what does not fit even at <see cref="MinScale"/> is cut, and ends with an ellipsis.</summary>
    public bool Truncates { get; set => SetShape(ref field, value); }

    /// <summary>The width of the longest line, unwrapped and unshrunk.</summary>
    public float PreferredWidth
    {
        get
        {
            if (preferredWidth?.Version != ShapeVersion)
            {
                preferredWidth = (ShapeVersion, new TextLayout(Text, Font, IsRichText, float.PositiveInfinity).Width * FontSize);
            }

            return preferredWidth.Value.Width;
        }
    }

    /// <summary>The height of the lines at the rectangle's present width, unshrunk.</summary>
    public float PreferredHeight => LayOut(UiRect.Size.X, FontSize).Height * FontSize;

    /// <summary>Where the lines lie as they are drawn, in the object's space.</summary>
    public Rect TextRect => Box(UiRect.Rect);

    internal override bool IsBlank => base.IsBlank || Text.Length == 0 || FontSize <= 0;

    internal override Rect Extent(Rect rect)
    {
        // Accents and overhangs reach beyond the lines.
        var box = Box(rect);
        var margin = new Vector2(FontSize / 2);
        return new Rect(box.Min - margin, box.Size + 2 * margin);
    }

    internal override void Draw(SKCanvas canvas, SKRect rect, SKPaint paint)
    {
        var own = UiRect.Rect;
        var (layout, size) = Fit(own.Size);
        layout.DrawKept(canvas, paint, Box(own).ToSkiaFlipped(), size, Alignment.Column(), Color);
    }

    protected override void OnDestroy() => fitted?.Layout.Dispose();

    private Rect Box(Rect rect)
    {
        var (layout, fontSize) = Fit(rect.Size);
        var size = new Vector2(layout.Width, layout.Height) * fontSize;
        return new Rect(rect.Min + (rect.Size - size) * new Vector2(Alignment.Column(), 2 - Alignment.Row()) / 2, size);
    }

    private TextLayout LayOut(float width, float size) => new(Text, Font, IsRichText, Wraps ? width / size : float.PositiveInfinity);

    private (TextLayout Layout, float FontSize) Fit(Vector2 room)
    {
        if (fitted is not { } fit || fit.Version != ShapeVersion || fit.Size != room)
        {
            fitted?.Layout.Dispose();
            fitted = fit = Refit(room);
        }

        return (fit.Layout, fit.FontSize);
    }

    // Apart from Fit, so that the closure of its test is made only for a new fit, never for a draw that finds one kept.
    private (int Version, Vector2 Size, TextLayout Layout, float FontSize) Refit(Vector2 room)
    {
        float size = FontSize, least = FontSize * Math.Max(MinScale, 0.1f);
        var layout = LayOut(room.X, size);
        bool Fits(TextLayout shown) =>
            Wraps ? !shown.SplitsWord && shown.Height * size <= room.Y + 0.5f : shown.Width * size <= room.X + 0.5f;

        while (size > least && !Fits(layout))
        {
            size = Math.Max(least, size * ShrinkStep);
            layout = Wraps ? LayOut(room.X, size) : layout;
        }

        if (Truncates && !Fits(layout))
        {
            layout = layout.CutToFit(Font, Wraps ? room.X / size : float.PositiveInfinity, Fits);
        }

        return (ShapeVersion, room, layout, size);
    }
}
