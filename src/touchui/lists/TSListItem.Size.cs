using Kesp.Engine;

namespace Kesp.Halvo;

// The size of an item and of its backing and label. Each layout starts again from the template, so it can run any number of times.
public partial class TSListItem
{
    public const float tightPadding = 6;

    /// <summary>How much narrower than the touch-screen area a label is, without a backing and with one.</summary>
    private const float BareTextMargins = 24, BackedTextMargins = 32;
    private const float FieldPadding = 2, BackingRims = 3;

    /// <summary>A paragraph of up to so many lines is kept on one page.</summary>
    private const int MostLinesKeptTogether = 3;

    private static readonly Vector2 Middle = new(0.5f);

    private Geometry itemTemplate, backingTemplate;
    private float templateFontSize;
    private float? fieldValueWidth;

    /// <summary>The room between the edge of a wide backing and its text.</summary>
    public float textInset { get; init; }

    /// <summary>The room between the left and the right end of a wide backing and its text.</summary>
    protected virtual (float Left, float Right) TextInsets => (textInset, textInset);

    /// <summary>The size of a paragraph's letters; that of the template's label when 0.</summary>
    public float paragraphFontSize { get; init; }

    public float minWidth { get; private set; }

    public Vector2 initialSizeDelta => backingTemplate.SizeDelta;

    public Vector2 initialAnchoredPosition => backingTemplate.AnchoredPosition;

    private bool IsParagraph => isTextWrap && !isImage && uiText.Text.Length > 0;

    private float LineHeight => uiText.FontSize * Font.LineHeight * uiText.UiRect.Scale.Y;

    public float GetWidthTightButton() => GetPixelWidthOfUIText(uiText, uiText.Text) + 2 * tightPadding;

    /// <summary>Sizes the label, once the item has its place and its size.</summary>
    protected virtual void FitLabel()
    {
        var label = uiText.UiRect;
        if (IsParagraph)
        {
            label.Place(Middle, Vector2.Zero, label.SizeDelta);
            return;
        }

        // A text of several lines overflows its row; one that is too long for its lines wraps and shrinks.
        float width = isTight && !isField ? UiRect.Size.X - tightPadding : GetLabelWidth();
        float height = Math.Max(UiRect.Size.Y - (isBacked ? BackingRims : 0), (uiText.Text.Count('\n') + 1) * LineHeight);

        // A field whose backing is fitted to its value has its text at the same end.
        int column = uiText.Alignment.Column();
        int side = isField && (isTight || (column == 2 && fieldValueWidth is not null)) ? column : 1;
        var (left, right) = isTight || isUnBacked ? (0, 0) : TextInsets;
        label.Place(new Vector2(side / 2f, 0.5f), new Vector2((1 - side) * FieldPadding + (left - right) / 2, 0),
            new Vector2(width, height) / label.Scale);
    }

    private void CaptureTemplateGeometry() =>
        (itemTemplate, backingTemplate, templateFontSize) = (Geometry.Of(UiRect), Geometry.Of(backImage.UiRect), uiText.FontSize);

    private float GetLabelWidth()
    {
        float area = List.rootParent.UiRect.Size.X;
        var (left, right) = TextInsets;
        return isUnBacked ? area - BareTextMargins : area - BackedTextMargins - left - right;
    }

    private void ResetSize()
    {
        itemTemplate.ApplyTo(UiRect);
        backingTemplate.ApplyTo(backImage.UiRect);
        uiText.FontSize = IsParagraph && paragraphFontSize > 0 ? paragraphFontSize : templateFontSize;
        if (isTight)
        {
            UiRect.SizeDelta = UiRect.SizeDelta with { X = minWidth };
        }

        if (IsParagraph)
        {
            UpdateParagraphHeight();
        }
        else if (isBacked && shownSprite is not null)
        {
            var size = shownSprite.Size + new Vector2(tightPadding);
            UiRect.SizeDelta = backImage.UiRect.SizeDelta = isTight ? size : size with { X = 0 };
        }
    }

    private void UpdateParagraphHeight()
    {
        var label = uiText.UiRect;
        label.SizeDelta = label.SizeDelta with { X = GetLabelWidth() / label.Scale.X };
        float page = List.PageHeight, height = uiText.PreferredHeight * label.Scale.Y;
        if (chaining == TSLayout.Chaining.toPanel)
        {
            // It cannot be paged, so the label shrinks to the room that it has.
            float margins = (List.marginTopBottom + Math.Abs(chainOffset.Y)) * (chainAnchor.Row() == 1 ? 2 : 1);
            height = Math.Min(height, Math.Max(page - margins, LineHeight));
        }
        else if (height > page && page > LineHeight)
        {
            // With a whole number of lines to the page, no page's edge cuts through a line.
            uiText.FontSize *= page / MathF.Ceiling(page / LineHeight) / LineHeight;
            height = uiText.PreferredHeight * label.Scale.Y;
        }

        label.SizeDelta = label.SizeDelta with { Y = height / label.Scale.Y };
        UiRect.SizeDelta = UiRect.SizeDelta with { Y = isBacked ? height + tightPadding : height };
        backImage.UiRect.SizeDelta = backImage.UiRect.SizeDelta with { Y = height + tightPadding };
    }

    private void FormFitButtonBacking()
    {
        var backing = backImage.UiRect;
        if (isField)
        {
            if (fieldValueWidth is { } valueWidth)
            {
                FitFieldBacking(backing, valueWidth + 2 * FieldPadding);
            }
        }
        else if (isTight && isImage)
        {
            // Without its sprite the item is an empty square button, so that it can still be chosen.
            var size = shownSprite is null ? new Vector2(initialSizeDelta.Y) : isBacked ? backing.SizeDelta : shownSprite.Size;
            UiRect.SizeDelta = backing.Place(Middle, Vector2.Zero, size).SizeDelta;
        }
        else if (isTight && !isTextWrap)
        {
            float width = Math.Max(UiRect.SizeDelta.X, Math.Min(GetWidthTightButton(), List.UiRect.Size.X));
            UiRect.SizeDelta = new Vector2(width, backing.Size.Y);
        }
    }

    /// <summary>Puts the backing behind the value, on the side to which the text is aligned.</summary>
    private void FitFieldBacking(UiRect backing, float width)
    {
        int column = uiText.Alignment.Column();
        if (column == 2 || isTight)
        {
            backing.Place(new Vector2(column / 2f, 0.5f), Vector2.Zero, backing.SizeDelta with { X = width });
        }
        else if (column == 1)
        {
            var position = backing.AnchoredPosition with { X = -width / 2 - 2 * FieldPadding };
            new Geometry(Middle, new(1, 0.5f), position, backing.SizeDelta + new Vector2(width + 4 * FieldPadding, 0), Middle)
                .ApplyTo(backing);
        }
    }

    /// <summary>Everything that places a rectangle in its parent.</summary>
    private readonly record struct Geometry(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 AnchoredPosition,
        Vector2 SizeDelta, Vector2 Pivot)
    {
        public static Geometry Of(UiRect rect) =>
            new(rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition, rect.SizeDelta, rect.Pivot);

        public void ApplyTo(UiRect rect) =>
            (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition, rect.SizeDelta, rect.Pivot) = this;
    }
}
