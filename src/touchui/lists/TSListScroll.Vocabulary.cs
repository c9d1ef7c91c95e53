using Kesp.Engine;
using static Kesp.Halvo.TSLayout;

namespace Kesp.Halvo;

// The usual items in a few words. Each goes below the one before unless it is given a place.
public partial class TSListScroll
{
    public required Template tsListItemPrefab { get; init; }

    public required Template tsSliderListItemPrefab { get; init; }

    public required Template tsListItemImageTextPrefab { get; init; }

    /// <summary>The least width of a fitted button that is given none: a short word alone makes too small a target.</summary>
    public float leastButtonWidth { get; init; }

    /// <summary>A button as wide as the panel; fitted to its text when the kind is tight or a least width is given.</summary>
    public TSListItem AddButton(string text, int id, Placement? at = null, Kind kind = Kind.wide, float minWidth = 0,
        TextAnchor align = TextAnchor.MiddleCenter) =>
        minWidth > 0
            ? Add(tsListItemPrefab, text, id, at, kind | Kind._tight, align, minWidth)
            : Add(tsListItemPrefab, text, id, at, kind, align, leastButtonWidth);

    /// <summary>A plain text on one row.</summary>
    public TSListItem AddLabel(string text, Placement? at = null, int id = idNone, TextAnchor align = TextAnchor.MiddleCenter) =>
        Add(tsListItemPrefab, text, id, at, Kind.unselectable, align);

    /// <summary>A plain text that wraps and is as high as its lines.</summary>
    public TSListItem AddParagraph(string text, Placement? at = null, int id = idNone, TextAnchor align = TextAnchor.MiddleCenter) =>
        Add(tsListItemPrefab, text, id, at, Kind.paragraph, align);

    /// <summary>A form field from "label: value", with modifiers such as <see cref="Kind._nonClosing"/>.</summary>
    public TSListItem AddField(string text, int id, Placement? at = null, Kind kind = Kind.wideFormField) =>
        Add(tsListItemPrefab, text, id, at, kind | Kind.g_formField, TextAnchor.MiddleLeft);

    /// <summary>A picture on a button, or by itself as <see cref="Kind.imageButton"/>.</summary>
    public TSListItem AddIcon(string spriteUrl, int id, Placement? at = null, Kind kind = Kind.imageLabel) =>
        Add(tsListItemPrefab, spriteUrl, id, at, kind | Kind.imageLabel, TextAnchor.MiddleCenter);

    public TSListItemSlider AddSlider(string text, int id, float value, Placement? at = null)
    {
        var slider = (TSListItemSlider)Add(tsSliderListItemPrefab, text, id, at, Kind.slider, TextAnchor.MiddleLeft);
        slider.UpdateSliderXByValue(value);
        return slider;
    }

    /// <summary>A wide button with the picture, if there is one, at its left end.</summary>
    public TSListItemImageText AddImageText(string text, int id, Sprite? image, Placement? at = null, Kind kind = Kind.wide)
    {
        var item = (TSListItemImageText)Add(tsListItemImageTextPrefab, text, id, at, kind, TextAnchor.MiddleCenter);
        item.SetDecoImage(image);
        return item;
    }

    /// <summary>Changes only what is named of the first item with the id: its text or sprite, its kind, its offset.</summary>
    public TSListItem? UpdateItem(int id, string? text = null, Kind? kind = null, Placement? at = null)
    {
        var item = FindItem(id);
        item?.UpdateItem(text ?? item.GivenText, id, item.uiText.Alignment, kind ?? item.kind, item.chainAnchor, item.chaining,
            at?.Vertical ?? item.chainOffset.Y, at?.Horizontal ?? item.chainOffset.X,
            item.UiRect.Scale.Y, item.UiRect.Scale.X, item.minWidth);
        return item;
    }

    private TSListItem Add(Template template, string text, int id, Placement? at, Kind kind, TextAnchor align, float minWidth = 0)
    {
        var (anchor, chaining, vertical, horizontal) = at ?? Previous.Below;
        return CreateAndAddItem(template, text, id, align, kind, anchor, chaining, vertical, horizontal, minWidth: minWidth)!;
    }
}
