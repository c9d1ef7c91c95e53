using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>The product's colours, and short ways to put the pictures of assets/scene on scene objects.</summary>
public static class SceneArt
{
    public static readonly Color Ivory = Color.FromRgb(0xF6F1E7);
    public static readonly Color Ink = Color.FromRgb(0x1B2430);
    public static readonly Color Teal = Color.FromRgb(0x1BA4B8);
    public static readonly Color Amber = Color.FromRgb(0xEACA8A);
    public static readonly Color Navy = Color.FromRgb(0x101826);

    public static readonly Vector2 Middle = new(0.5f);

    private const float PlateCorner = 12;

    public static Sprite Picture(this Scene scene, string name, float border = 0) =>
        scene.Files.LoadSprite($"scene/{name}.png", new Borders(border));

    /// <summary>A child that covers its parent, but for a margin.</summary>
    public static SceneObject CreateLayer(this SceneObject parent, string name, float margin = 0) =>
        parent.CreateChild(name).UiRect.Fill(margin).SceneObject;

    /// <summary>A child of a fixed size, centred at an offset from a point of its parent.</summary>
    public static SceneObject CreateAt(this SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var child = parent.CreateChild(name);
        child.UiRect.Place(anchor, offset, size).Pivot = Middle;
        return child;
    }

    /// <summary>Stretches a picture over the object; one with a border keeps its corners.</summary>
    public static Image Show(this SceneObject target, string picture, float border = 0) =>
        target.Add(new Image { Sprite = target.Scene.Picture(picture, border), IsSliced = border > 0 });

    /// <summary>A child that shows a picture at its own size, at an offset from the parent's middle.</summary>
    public static Image CreatePicture(this SceneObject parent, string picture, Vector2 offset = default) =>
        parent.CreateAt(picture, Middle, parent.Scene.Picture(picture).Size, offset).Show(picture);

    /// <summary>A rounded ground on which text reads over any skin.</summary>
    public static SceneObject WithPlate(this SceneObject target, Color color)
    {
        target.Show("plate", PlateCorner).Color = color;
        return target;
    }
}
