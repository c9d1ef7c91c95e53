using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>A list item with a picture beside its text, such as a flag.</summary>
public sealed class TSListItemImageText : TSListItem
{
    // Measured from the anchor, so that it still holds when the item's width has changed.
    private Vector2? locPosBase;

    private int pictureColumn;

    public required Image decoImage { get; init; }

    /// <summary>
    /// The room between the end of a wide backing where the picture is and the text, kept whether or not a picture shows, so
    /// that the texts of a list line up and a picture that comes does not move its text.
    /// </summary>
    public float pictureInset { get; init; }

    protected override (float Left, float Right) TextInsets => pictureColumn switch
    {
        0 => (pictureInset, textInset),
        2 => (textInset, pictureInset),
        _ => (pictureInset, pictureInset),
    };

    /// <summary>
    /// Shows the sprite with its <paramref name="imageAnchor"/> on the item's <paramref name="chainAnchor"/>. Without a sprite
    /// the image shows as a plain fill of the size it had; <see cref="ClearDecoImage"/> takes it away.
    /// </summary>
    public void SetDecoImage(Sprite? sprite,
        TextAnchor imageAnchor = TextAnchor.MiddleLeft, TextAnchor chainAnchor = TextAnchor.MiddleLeft,
        float vertOffset = 0, float horzOffset = 12, float vertScale = 1, float horzScale = 1)
    {
        if (chainAnchor.Column() != pictureColumn)
        {
            pictureColumn = chainAnchor.Column();
            FitLabel();
        }

        decoImage.Sprite = sprite;
        decoImage.Enabled = true;
        if (sprite is null)
        {
            return;
        }

        locPosBase ??= decoImage.UiRect.AnchoredPosition;
        var size = sprite.Size * new Vector2(horzScale, vertScale);
        var pivot = AnchorOffsets(chainAnchor);
        var position = size * (pivot - AnchorOffsets(imageAnchor)) + new Vector2(horzOffset, vertOffset) + locPosBase.Value;
        decoImage.UiRect.Place(pivot, position, size);
    }

    public void ClearDecoImage() => decoImage.Enabled = false;
}
