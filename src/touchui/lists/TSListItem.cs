/*
 * Holds a list item's values, turns its label and kind into what shows, and passes touches on to
 * its list. Init and UpdateItem both go through SetValues, which sets up text, image, field and
 * highlight in that order, because each step reads what the one before it left. ChainToLayout
 * later works out size and place from the kind, sprite and value width stored here. The touch
 * handlers only change the highlight, which redraws the backing, and leave the choosing to the
 * ITSList. List must be set before Init, since drawing the backing reads its sprites.
 */
using Kesp.Engine;
using Kesp.Utils;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

/// <summary>One row, button, form field, image or paragraph of a list dialog: how it looks and how it takes a touch.</summary>
public partial class TSListItem : TSUIBase
{
    private const float PlaceholderAlpha = 0.5f;

    private static readonly CondLog clog = new("Default", typeof(TSListItem));
    private static readonly CondLog clogDrag = new("Default", typeof(TSListItem), "Drag");
    private static readonly Vector2 PressedShift = new(1, -1);

    /// <summary>
    /// Null for an item that is no image and for an image whose sprite was not found; the layout
    /// then falls back to the template's size or an empty square.
    /// </summary>
    private Sprite? shownSprite;

    /// <summary>The parent of the labels, which gives way under a finger.</summary>
    public UiRect? labelsAnchor { get; init; }

    public required Image backImage { get; init; }

    public required Label uiText { get; init; }

    /// <summary>Shows the sprite of an image item that has a backing.</summary>
    public Image? labelImage { get; init; }

    public Color colorNormal { get; init; } = Color.White;

    public Color colorGrayed { get; init; } = Color.Grey;

    public Color colorGrayedHighlight { get; init; } = new(0.5f, 0.5f, 0);

    public Color colorHighlight { get; init; } = Color.FromBytes(255, 235, 4);

    public Color colorImageHighlight { get; init; } = Color.Grey;

    public float scaleImageHighlight { get; init; } = 0.8f;

    public ITSList tsList => List;

    public bool isHighlighted { get; private set; }

    /// <summary>What the dialog reports when the item is chosen.</summary>
    public int id { get; private set; }

    public Kind kind { get; private set; }

    public string fieldLabel { get; private set; } = "";

    public string fieldText { get; private set; } = "";

    public bool isTight => Has(Kind._tight);

    public bool isWide => !isTight;

    public bool isUnBacked => Has(Kind._noBack);

    public bool isBacked => !isUnBacked;

    public bool isUnselectable => Has(Kind._noSelect);

    public bool isSelectable => !isUnselectable;

    public bool isImage => Has(Kind._image);

    public bool isNonClosing => Has(Kind._nonClosing);

    public bool isGray => Has(Kind._gray);

    public bool isTextWrap => Has(Kind._textWrap);

    /// <summary>
    /// True for all three form groups, since g_formList (1280 = 1024 + 256) and g_formNumber (1536
    /// = 1024 + 512) contain the bit of g_formField.
    /// </summary>
    public bool isField => Has(Kind.g_formField);

    /// <summary>The label as it was given, before a form field was split or an image looked up.</summary>
    public string GivenText { get; private set; } = "";

    internal TSListScroll List { get; set; } = null!;

    private bool IsBareImage => isImage && isUnBacked;

    /// <summary>Sets up a new copy of a template and shows it.</summary>
    public void Init(string textLabel, int idTouse, TextAnchor textAnchor, Kind kind, TextAnchor chainAnchor, Chaining chaining,
        float chainOffsetVert, float chainOffsetHorz, float scaleVert, float scaleHorz, float minWidth)
    {
        // Must run while the copy still has the template's geometry, because each layout starts
        // again from what is captured here; after a layout it would capture the fitted size
        // instead.
        CaptureTemplateGeometry();
        this.chainAnchor = chainAnchor;
        this.chaining = chaining;
        SetValues(textLabel, idTouse, textAnchor, kind, new(chainOffsetHorz, chainOffsetVert), new(scaleHorz, scaleVert), minWidth);
        SceneObject.SetActive(true);
    }

    /// <summary>Gives the item new values. It stays chained where it is, whatever anchor and chaining are named.</summary>
    public void UpdateItem(string textLabel, int idTouse, TextAnchor textAnchor, Kind kind, TextAnchor chainAnchor, Chaining chaining,
        float chainOffsetVert, float chainOffsetHorz, float scaleVert, float scaleHorz, float minWidth)
    {
        SetValues(textLabel, idTouse, textAnchor, kind, new(chainOffsetHorz, chainOffsetVert), new(scaleHorz, scaleVert), minWidth);
        // The new kind, offset, width or text can change this item's size, and items chained after
        // it depend on that, so the whole list is laid out again.
        List.LayOut();
    }

    public string GetText() => uiText.Text;

    /// <summary>Replaces the text that shows, and moves nothing.</summary>
    public void SetText(string textLabel) => uiText.Text = GivenText = textLabel;

    public void ChangeText(string newText) => SetText(newText);

    public void SetHighlight(bool on)
    {
        isHighlighted = on;
        ShowBacking();
        // Compares the whole kind, so a field with any modifier bit keeps its value showing. A
        // plain one with a value shows its label while highlighted and its value again afterwards.
        if (kind == Kind.wideFormField && fieldText.Length > 0)
        {
            ShowField(asPlaceholder: on);
        }
    }

    public override void OnTouchPress(float x, float y)
    {
        clog.Log("Pressed '{0}' at {1},{2}", Name, x, y);
        SetHighlight(true);
        tsList.HandleItemPress(this, x, y);
    }

    public override void OnTouchRelease(float x, float y)
    {
        clog.Log("Released '{0}' at {1},{2}", Name, x, y);
        SetHighlight(false);
    }

    public override void OnTouchClick(float releaseX, float releaseY, float pressX, float pressY)
    {
        clog.Log("Clicked '{0}' at {1},{2}", Name, releaseX, releaseY);
        tsList.HandleItemRelease(this, releaseX, releaseY);
    }

    public override void OnTouchDrag(float xNew, float yNew, float xOld, float yOld)
    {
        if (xNew != xOld || yNew != yOld)
        {
            clogDrag.Log("Dragged '{0}' to {1},{2}", Name, xNew, yNew);
        }

        // The list hears of every drag, even one without movement; only the log skips those.
        tsList.HandleDrag(this, xNew, yNew, xOld, yOld);
    }

    public override void OnGainTouch(float x, float y)
    {
        clog.Log("Gained touch: '{0}' at {1},{2}", Name, x, y);
        tsList.HandleGainTouch(this, x, y);
        // Asked after the list has handled the touch, so that a scroll mode which that handler
        // changes already counts.
        SetHighlight(!tsList.IsInScrollMode());
    }

    public override void OnLoseTouch(float x, float y)
    {
        clog.Log("Lost touch: '{0}' at {1},{2}", Name, x, y);
        // Cleared before the list is told, so its handler sees the item without a highlight.
        SetHighlight(false);
        tsList.HandleLoseTouch(this, x, y);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Otherwise an item hidden under a finger would still be highlighted when it is shown
        // again.
        SetHighlight(false);
    }

    /// <summary>Gives the backing the sprite, colour and size that go with the kind and the highlight.</summary>
    protected virtual void ShowBacking()
    {
        var restSprite = kind == Kind.wideFormField ? List.fieldSprite : List.buttonSprite;
        backImage.UiRect.Scale = new Vector2(IsBareImage && isHighlighted ? scaleImageHighlight : 1);
        if (IsBareImage)
        {
            // A picture that is not in yet looks as one that is missing.
            (backImage.Sprite, backImage.Placeholder) = (shownSprite ?? restSprite, restSprite);
            backImage.Color = isGray ? colorGrayed : isHighlighted ? colorImageHighlight : colorNormal;
            return;
        }

        bool showsPressedSprite = isHighlighted && List.buttonSpritePressed is not null;
        // Drops the placeholder left from a time as a bare image, since UpdateItem can change the
        // kind.
        backImage.Placeholder = null;
        backImage.Sprite = showsPressedSprite ? List.buttonSpritePressed : restSprite;
        labelsAnchor?.AnchoredPosition = showsPressedSprite ? PressedShift : Vector2.Zero;
        // The tint stands in for a missing pressed sprite: a gray item under a finger gets
        // colorGrayedHighlight without that sprite and plain colorGrayed with it. An item without
        // a backing is clear until it is highlighted.
        backImage.Color = isHighlighted && !showsPressedSprite ? (isGray ? colorGrayedHighlight : colorHighlight)
            : isUnBacked && !isHighlighted ? Color.Clear
            : isGray ? colorGrayed : colorNormal;
    }

    private bool Has(Kind flag) => (kind & flag) != 0;

    private void SetValues(string textLabel, int idTouse, TextAnchor textAnchor, Kind newKind, Vector2 offset,
        Vector2 scale, float leastWidth)
    {
        (id, kind, chainOffset, minWidth) = (idTouse, newKind, offset, leastWidth);
        // Follows _noSelect alone, so a gray item without that bit is not disabled here.
        isDisabled = isUnselectable;
        UiRect.Scale = scale;
        uiText.Alignment = textAnchor;
        // Without a backing to tint, the text itself has to show the gray. Setting the colour anew
        // also undoes the alpha of an earlier placeholder.
        uiText.Color = isUnBacked && isGray ? colorGrayed : Color.Black;
        SetText(textLabel);
        SetupImage();
        SetupField();
        // Keeps the highlight of an item that is updated under a finger, and redraws the backing
        // for the new kind.
        SetHighlight(isHighlighted);
    }

    private void SetupImage()
    {
        shownSprite = isImage ? Host.GetSprite(GivenText) : null;
        labelImage?.Sprite = shownSprite;
        // Without a backing, backImage shows the sprite itself, so this second image stays off.
        labelImage?.Enabled = isBacked && shownSprite is not null;
        labelImage?.UiRect.SizeDelta = shownSprite?.Size ?? Vector2.Zero;
        if (isImage)
        {
            // The sprite's name must not show as text; GivenText keeps it. SetupField then finds
            // no separator, and the item does not count as a paragraph.
            uiText.Text = "";
        }
    }

    /// <summary>A form field shows its value, or its label as a placeholder while it has none.</summary>
    private void SetupField()
    {
        string text = uiText.Text;
        // A colon wins over a comma, and only the first one splits: "a,b:c" gives "a,b" and "c",
        // "Time:12:30" gives "Time" and "12:30". Without either, the result is -1 and the text
        // stays whole.
        int separator = isField ? text.IndexOf(text.Contains(':') ? ':' : ',') : -1;
        (fieldLabel, fieldText, fieldValueWidth) = ("", "", null);
        if (separator >= 0)
        {
            // Measured for the width before trimming, so spaces around the value widen its
            // backing.
            string value = text[(separator + 1)..];
            (fieldLabel, fieldText, fieldValueWidth) = (text[..separator].Trim(), value.Trim(), GetPixelWidthOfUIText(uiText, value));
            ShowField(asPlaceholder: fieldText.Length == 0);
        }
    }

    private void ShowField(bool asPlaceholder)
    {
        uiText.Text = asPlaceholder ? fieldLabel : fieldText;
        uiText.Color = uiText.Color.WithAlpha(asPlaceholder ? PlaceholderAlpha : 1);
    }
}
