using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Builds the dialogs of the touch-screen area into the modes of the rigs. Sizes are in the area's points.</summary>
public sealed partial class TouchUiKit
{
    private static readonly Color Ink = Color.FromRgb(0x1B2430), Ivory = Color.FromRgb(0xF6F1E7), Teal = Color.FromRgb(0x1BA4B8);
    private static readonly Vector2 Middle = new(0.5f), Top = new(0.5f, 1), Bottom = new(0.5f, 0), Left = new(0, 0.5f);

    private readonly PackagedFiles files;

    public TouchUiKit(Scene scene)
    {
        files = scene.Files;
        tsListItemPrefab = new Template("Item", BuildPlainItem);
        tsListItemImageTextPrefab = new Template("Image Text Item", BuildImageTextItem);
        tsSliderListItemPrefab = new Template("Slider Item", BuildSliderItem);
    }

    /// <summary>An inactive object that covers the area and follows its turns.</summary>
    public static SceneObject CreateMode(SceneObject parent, string name)
    {
        var mode = parent.CreateChild(name, isActive: false);
        FollowTurns(mode);
        return mode;
    }

    /// <summary>A slim bar along the bottom of the area, hidden until there is a download.</summary>
    /// <param name="rig">The object with the rig's camera. Call this after adding the modes' parent, to lie above them.</param>
    public ProgressBarAssetDownload BuildDownloadBar(SceneObject rig)
    {
        const float Width = 200, Height = 15, Rim = 1.5f;
        var overlay = CreateMode(rig, "Overlay");
        var bar = overlay.CreateChild("Download Bar", isActive: false);
        bar.UiRect.Place(Middle, new Vector2(0, 4 + Height / 2), new Vector2(Width, Height) + new Vector2(2 * Rim));
        bar.UiRect.AnchorMin = bar.UiRect.AnchorMax = Bottom;
        var shape = Picture("keyboard/box", 7);
        bar.Add(new Image { Sprite = shape, IsSliced = true, Color = Ink });
        AddImage(bar, "Track", shape, Ivory).UiRect.Fill(Rim);
        var fill = AddImage(bar, "Fill", shape);
        fill.UiRect.SizeDelta = new Vector2(0, Height);
        var caption = AddLabel(bar, "Caption", 9, Ink);
        caption.Font = Font.Bold(files);
        caption.UiRect.Fill(Rim);
        var download = bar.Add(new ProgressBarAssetDownload { widthFull = Width, imageFill = fill, textDescription = caption });
        overlay.SetActive(true);
        return download;
    }

    private static void FollowTurns(SceneObject mode)
    {
        mode.UiRect.SizeDelta = TouchArea.Landscape;
        if (mode.Get<TSElementRotator>() is null)
        {
            mode.Add(new TSElementRotator());
        }
    }

    /// <summary>A child of the sprite's size.</summary>
    private static Image AddImage(SceneObject parent, string name, Sprite? sprite, Color? color = null)
    {
        var image = parent.CreateChild(name).Add(new Image { Sprite = sprite, IsSliced = true, Color = color ?? Color.White });
        image.UiRect.SizeDelta = sprite?.Size ?? Vector2.Zero;
        return image;
    }

    private static Label AddLabel(SceneObject parent, string name, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter) =>
        parent.CreateChild(name).Add(new Label
        {
            FontSize = fontSize,
            Color = color,
            Alignment = alignment,
            MinScale = 0.55f,
            Truncates = true,
        });

    /// <summary>Makes the rectangle span its parent's width, less a margin on each side, at an edge or in the middle.</summary>
    private static void Strip(UiRect rect, Vector2 at, float y, float height, float margin = 0)
    {
        rect.Place(at, new Vector2(0, y), new Vector2(-2 * margin, height));
        (rect.AnchorMin, rect.AnchorMax) = (at with { X = 0 }, at with { X = 1 });
    }

    private Sprite Picture(string name, float border = 0) => files.LoadSprite($"scene/{name}.png", new Borders(border));
}
