/*
 * Builds the list dialog under a mode and wires its parts into a TSListScroll, which works them
 * from then on. BuildList has to come first: AddLanguageButton and AddBatteryImage take its result
 * and reach the same mode through rootParent. Parts that start disabled or inactive wait for the
 * list or the caller to show them. The rows come from templates made in the constructor. Later
 * children lie above earlier ones, so the order of creation matters.
 */
using Kesp.Engine;

namespace Kesp.Halvo;

// The list dialog. Its header has the close button or the battery at its left end and the language button at its right.
public sealed partial class TouchUiKit
{
    /// <summary>
    /// The title leaves CornerWidth free at both ends for what stands in the corners, so it is 80
    /// points narrower than the dialog.
    /// </summary>
    private const float HeaderHeight = 32, CornerWidth = 40;
    private const int DotSize = 6;

    /// <summary>From empty to full.</summary>
    public Sprite[] BatteryIcons => [.. Enumerable.Range(0, 5).Select(bars => Picture($"battery-{bars}"))];

    /// <summary>Fills an inactive mode with a list dialog.</summary>
    public TSListScroll BuildList(SceneObject mode)
    {
        // Adds a rotator only where there is none, so a mode from CreateMode does not get a second
        // one.
        FollowTurns(mode);
        var panel = AddImage(mode, "Panel", Picture("lists/panel-landscape"));
        panel.UiRect.Fill();
        var viewport = mode.CreateChild("Viewport");
        viewport.UiRect.Fill();
        var content = viewport.CreateChild("List");
        // With the pivot at the top, a change of the content's height moves its lower end and
        // leaves the first row in place.
        content.UiRect.Fill().Pivot = Top;

        // Added after the viewport, so that the header lies over the rows; the title follows for
        // the same reason.
        var header = AddImage(mode, "Header", Picture("lists/header"));
        header.Enabled = false;
        Strip(header.UiRect, Top, 0, HeaderHeight);
        var title = AddLabel(mode, "Title", 17, Ink);
        title.Font = Font.Bold(files);
        Strip(title.UiRect, Top, 1, HeaderHeight, CornerWidth);
        var typeIcon = AddImage(mode, "Type Icon", null);
        // Stands in the top right corner, which AddLanguageButton uses too.
        typeIcon.UiRect.Place(Vector2.One, new Vector2(-8, -5), new Vector2(20));
        typeIcon.Enabled = false;
        var (close, dismissIcon) = AddRoundButton(mode, "Close Button", x: 0, Picture("lists/dismiss-close"));
        close.SceneObject.SetActive(false);

        // The initializer also builds: it puts the mask on the viewport and adds the torn edges to
        // it. That must come after the content is created, or the rows would cover the edges.
        var list = content.Add(new TSListScroll
        {
            rootParent = mode,
            scrollView = viewport.UiRect,
            contentMaskImage = viewport.Add(new Mask()),
            panelImage = panel,
            headerImage = header,
            textQuery = title,
            iconQuery = typeIcon,
            dismissQuery = dismissIcon,
            closeButton = close.SceneObject,
            tornTop = AddTornEdge(viewport, Top),
            tornBottom = AddTornEdge(viewport, Bottom),
            marginBetweenItems = 4,
            leastButtonWidth = 88,
            defaultBGLandscape = Picture("lists/panel-landscape"),
            defaultBGPortrait = Picture("lists/panel-portrait"),
            buttonSprite = Picture("lists/button", 10),
            buttonSpritePressed = Picture("lists/button-pressed", 10),
            fieldSprite = Picture("lists/field", 6),
            dialogTypeIcons = IconsOf<DialogIconType>("type"),
            dialogDismissIcons = IconsOf<DialogDismissType>("dismiss"),
            tsListItemPrefab = tsListItemPrefab,
            tsListItemImageTextPrefab = tsListItemImageTextPrefab,
            tsSliderListItemPrefab = tsSliderListItemPrefab,
        });
        (close.target, close.notifyRelease) = (content, nameof(list.OnCloseButtonReleased));
        // Needs the finished list, and comes last in the viewport so that the dots lie over the
        // torn edges.
        AddPageDots(viewport, list);
        return list;
    }

    /// <summary>
    /// The round language button of a dialog. It calls <c>OnLanguageButtonReleased</c> on its <see cref="TSButton.target"/>,
    /// which is the list until it is given another.
    /// </summary>
    public TSButton AddLanguageButton(TSListScroll list)
    {
        // The parent is the mode and not the viewport, so the button is neither clipped by the
        // mask nor scrolled with the rows.
        var (button, icon) = AddRoundButton(list.rootParent, "Language Button", x: 1, Picture("language"));
        icon.UiRect.SizeDelta = new Vector2(19);
        (button.target, button.notifyRelease) = (list.SceneObject, nameof(list.OnLanguageButtonReleased));
        return button;
    }

    /// <summary>An image for one of <see cref="BatteryIcons"/>, on an inactive object in the place of the close button.</summary>
    public Image AddBatteryImage(TSListScroll list)
    {
        // The last icon is the full one; its picture also gives the size that Place keeps below.
        var battery = AddImage(list.rootParent, "Battery", BatteryIcons[^1]);
        battery.UiRect.Place(new Vector2(0, 1), new Vector2(9, -8), battery.UiRect.SizeDelta);
        battery.SceneObject.SetActive(false);
        return battery;
    }

    /// <summary>
    /// Puts a button in a top corner: x is 0 for the left one and 1 for the right one.
    /// </summary>
    private (TSButton Button, Image Icon) AddRoundButton(SceneObject mode, string name, float x, Sprite picture)
    {
        var shape = Picture("lists/button-round");
        var button = mode.CreateChild(name);
        // The offset points inward: x = 0 gives 5 points to the right of the left edge, x = 1
        // gives 5 to the left of the right edge, and both sit 2.5 points down.
        button.UiRect.Place(new Vector2(x, 1), new Vector2(x == 0 ? 5 : -5, -2.5f), shape.Size);
        // The shape belongs on the button's own object, where AddImage would make a child, so
        // Place has to set the size.
        button.Add(new Image { Sprite = shape });
        var icon = AddImage(button, "Icon", picture);
        icon.UiRect.AnchoredPosition = new Vector2(0, 0.5f);
        return (button.Add(new TSImageButton()), icon);
    }

    private Image AddTornEdge(SceneObject viewport, Vector2 edge)
    {
        var torn = AddImage(viewport, "Torn Edge", Picture("lists/torn-edge"), Ivory);
        Strip(torn.UiRect, edge, 0, torn.Sprite!.Size.Y);
        // The pivot lies on the viewport's edge, so the scale of -1 mirrors the strip about that
        // edge. The bottom strip would hang below the viewport; mirrored, it lies inside with its
        // picture upside down.
        torn.UiRect.Pivot = Top;
        torn.UiRect.Scale = new Vector2(1, edge == Top ? 1 : -1);
        torn.Enabled = false;
        return torn;
    }

    private void AddPageDots(SceneObject viewport, TSListScroll list)
    {
        var gutter = viewport.CreateChild("Page Dots");
        // Offsets of -7 and -1 from the right edge make a column one dot wide, 6 points, with 1
        // point left free beside it.
        gutter.UiRect.Span(new Vector2(1, 0), Vector2.One).SetOffsets(new(-DotSize - 1, 0), new(-1, 0));
        var mask = gutter.CreateChild("Mask");
        mask.UiRect.Place(Top, Vector2.Zero, new Vector2(DotSize));
        mask.Add(new Mask());
        var column = mask.CreateChild("Dots");
        column.UiRect.Place(Top, Vector2.Zero, Vector2.Zero);
        // A sibling of the column, so it can move without the dots, and added later, so it lies
        // over them.
        var marker = mask.CreateChild("Marker");
        BuildDot(marker, Teal);
        gutter.Add(new PageDots
        {
            tslistscroll = list,
            mask = mask.UiRect,
            column = column,
            dot = new Template("Dot", dot => BuildDot(dot, Color.FromRgb(0xC4BAA5))),
            whiteDot = marker.UiRect,
            dotHeight = DotSize,
            dotGapHeight = 5,
        });

        // Serves the marker and the template alike, so both have the same size. That size must
        // stay equal to the dotHeight given to PageDots.
        void BuildDot(SceneObject dot, Color color) =>
            dot.Add(new Image { Sprite = Picture("lists/dot"), Color = color }).UiRect.Place(Top, Vector2.Zero, new Vector2(DotSize));
    }

    /// <summary>The pictures named after an enum's members; the first, "none", has no picture.</summary>
    private Sprite?[] IconsOf<T>(string prefix) where T : struct, Enum =>
        [null, .. Enum.GetNames<T>().Skip(1).Select(name => Picture($"lists/{prefix}-{name}"))];
}
