using Kesp.Engine;

namespace Kesp.Halvo;

// Pixels stay in memory only for what shows: a skin's pictures are decoded again when it next shows.
public sealed partial class SkinController
{
    // The collections' pictures whose pixels are kept: those of the skin and hint that show, and any other still on the screen.
    private HashSet<Texture> held = [];

    // The skin whose pictures are being decoded away from the frame, while the one painted before it stays.
    private Skin? comingIn;
    private int bringIns;

    /// <summary>
    /// Paints the skin that is chosen now, once its pixels are in: a picture of the largest size takes longer to decode than a
    /// frame may last, so they are decoded away from the frame meanwhile, and the skin painted before stays until then.
    /// </summary>
    private void PaintOrBringIn(Skin skin)
    {
        Texture[] textures = [.. skin.textures.Where(texture => !texture.IsDecoded)];
        KeepOnlyShownPixels();
        if (textures.Length == 0)
        {
            PaintNow(skin);
            return;
        }

        int bringIn = ++bringIns;
        comingIn = skin;
        acs.backgroundWork.Run(
            () =>
            {
                Array.ForEach(textures, texture => texture.DecodeNow());
                return skin;
            },
            _ => Arrived(skin, bringIn),
            _ =>
            {
                // The frame decodes what is still missing rather than go without a skin.
                if (skin == mySkin && bringIn == bringIns)
                {
                    PaintNow(skin);
                }
            });
    }

    private void PaintNow(Skin skin)
    {
        comingIn = null;
        Paint(skin);
        KeepOnlyShownPixels();
        onSkinChanged?.Invoke();
    }

    /// <summary>Paints the skin whose pixels have come in, if it is still the one chosen; otherwise lets them go.</summary>
    private void Arrived(Skin skin, int bringIn)
    {
        if (skin == mySkin && skin == comingIn && bringIn == bringIns)
        {
            PaintOrBringIn(skin);
            return;
        }

        ReleaseUnshown(skin.textures);
    }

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

    private void ReleaseUnshown(IEnumerable<SkinCollection> dropped) => ReleaseUnshown(dropped.SelectMany(collection => collection.textures));

    private void ReleaseUnshown(IEnumerable<Texture> textures)
    {
        foreach (var texture in textures)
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
