/*
 * Defines what goes into the list item templates: a plain row, a row with picture and decoration,
 * and a slider. A builder receives an empty item, adds its images and labels, and then adds the
 * list item component that holds references to them. The two row builders share their skeleton
 * through BuildRow, while the slider lays out its own parts and needs the kit's files and
 * pictures, so it is not static. Texts and most pictures stay empty here.
 */
using Kesp.Engine;

namespace Kesp.Halvo;

// The three templates of list items. Six rows, or four sliders, fill a landscape page under a header.
public sealed partial class TouchUiKit
{
    /// <summary>
    /// In points: six rows take 180 and four sliders 184, so a change to either height changes how
    /// many fit on a page.
    /// </summary>
    private const float RowHeight = 30, SliderHeight = 46;

    /// <summary>Translucent, so that a coloured picture fades as well as a white button.</summary>
    private static readonly Color Greyed = Color.FromRgb(0x6A6A68).WithAlpha(0.45f);
    private static readonly Color DeepTeal = Color.FromRgb(0x0F7F90);

    public Template tsListItemPrefab { get; }

    public Template tsListItemImageTextPrefab { get; }

    public Template tsSliderListItemPrefab { get; }

    /// <summary>
    /// Text and picture share the Labels parent, so they can be shifted together while the backing
    /// stays put. Both images start without a sprite.
    /// </summary>
    private static (Image Backing, UiRect Labels, Label Text, Image Picture) BuildRow(SceneObject item)
    {
        Strip(item.UiRect, Top, 0, RowHeight);
        var backing = AddImage(item, "Backing", null);
        Strip(backing.UiRect, Middle, 0, RowHeight);
        var labels = item.CreateChild("Labels");
        labels.UiRect.Fill();
        var text = AddLabel(labels, "Text", 16, Color.Black);
        // With rich text on, markup in an item's text is interpreted and not shown literally.
        text.Wraps = text.IsRichText = true;
        return (backing, labels.UiRect, text, AddImage(labels, "Picture", null));
    }

    private static void BuildPlainItem(SceneObject item)
    {
        var (backing, labels, text, picture) = BuildRow(item);
        item.Add(new TSListItem
        {
            backImage = backing,
            labelsAnchor = labels,
            uiText = text,
            labelImage = picture,
            colorGrayed = Greyed,
            textInset = 9,
            paragraphFontSize = 15,
        });
    }

    private static void BuildImageTextItem(SceneObject item)
    {
        var (backing, labels, text, picture) = BuildRow(item);
        // Created after the text and the picture under the same parent, so it is painted over
        // them.
        var deco = AddImage(labels.SceneObject, "Decoration", null);
        item.Add(new TSListItemImageText
        {
            backImage = backing,
            labelsAnchor = labels,
            uiText = text,
            labelImage = picture,
            decoImage = deco,
            colorGrayed = Greyed,
            textInset = 9,
            pictureInset = 41,
        });
    }

    private void BuildSliderItem(SceneObject item)
    {
        const float TextHeight = 18, ValueWidth = 44, TrackHeight = 8;
        Strip(item.UiRect, Top, 0, SliderHeight);
        var name = AddLabel(item, "Text", 14, Color.Black);
        Strip(name.UiRect, Top, 0, TextHeight);
        // Keeps the name 44 points short of the right edge, where the value stands. It adjusts the
        // offsets that Strip has just set, so it must come after that call.
        name.UiRect.OffsetMax -= new Vector2(ValueWidth, 0);
        var value = AddLabel(item, "Value", 14, DeepTeal, TextAnchor.MiddleRight);
        value.Font = Font.Bold(files);
        value.UiRect.Place(Vector2.One, Vector2.Zero, new Vector2(ValueWidth, TextHeight));

        // Track and fill share this sprite, whose 4-point borders keep the ends in shape at
        // differing widths.
        var groove = files.LoadSprite("scene/lists/track.png", new Borders(4, 0, 4, 0));
        var track = AddImage(item, "Track", groove, Color.FromRgb(0xD9D1C0));
        Strip(track.UiRect, Middle, -7, TrackHeight);
        var fill = AddImage(track.SceneObject, "Fill", groove, Teal);
        // Starts at the left end with no width; the slider component gets the image to size it.
        fill.UiRect.Place(Left, Vector2.Zero, new Vector2(0, TrackHeight));
        item.Add(new TSListItemSlider
        {
            backImage = track,
            uiText = name,
            textPercent = value,
            fillImage = fill,
            sliderImage = AddImage(track.SceneObject, "Knob", Picture("lists/knob")),
            textMin = EndLabel("Min", x: 0),
            textMax = EndLabel("Max", x: 1),
        });

        // Below the knob's place at that end.
        Label EndLabel(string labelName, float x)
        {
            // An x of 0 anchors the label at the item's left end and 1 at its right; it stays
            // unseen until enabled.
            var label = AddLabel(item, labelName, 12, Ink);
            label.UiRect.Place(new Vector2(x, 0), new Vector2(0, -9), new Vector2(20, 14));
            label.Enabled = false;
            return label;
        }
    }
}
