using Kesp.Engine;

namespace Kesp.Halvo;

// Pixels stay in memory only for what shows: a skin's pictures are decoded again when it next shows.
public sealed partial class SkinController
{
    // The collections' pictures whose pixels are kept: those of the skin and hint that show, and any other still on the screen.
    private HashSet<Texture> held = [];

    /// <summary>Lets go of the pixels of the collections' pictures that no longer show.</summary>
    private void KeepOnlyShownPixels()
    {
        HashSet<Texture> shown = [.. (mySkin?.textures ?? []).Concat(hintShown?.textures ?? []).Concat(OnScreen()).Where(
            texture => texture.DecodesAgain)];
        foreach (var texture in held)
        {
            if (!shown.Contains(texture))
            {
                texture.Release();
            }
        }

        held = shown;
    }

    private void ReleaseUnshown(IEnumerable<SkinCollection> dropped)
    {
        foreach (var texture in dropped.SelectMany(collection => collection.textures))
        {
            if (texture.DecodesAgain && !held.Contains(texture))
            {
                texture.Release();
            }
        }
    }

    /// <summary>The pictures of every image that a skin or a hint paints.</summary>
    private IEnumerable<Texture> OnScreen()
    {
        IEnumerable<Image?> images =
        [
            controllerSkin, discSkin, ringBase, .. ringLights, touchScreenFrame9s, halvoDisc.imageDiscIcon,
            .. halvoButtons.SelectMany(button => new[] { button.imageButton, button.imageButtonBase, button.imageButtonIcon }),
        ];
        IEnumerable<Sprite?> buttons = halvoButtons.SelectMany(button => new[] { button.spriteButtonNormal, button.spriteButtonPressed });
        return images.Where(image => image is { Enabled: true }).Select(image => image!.Sprite).Concat(buttons).OfType<Sprite>()
            .Select(sprite => sprite.Texture);
    }
}
