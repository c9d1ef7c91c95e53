using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

// Pixels stay in memory only for what shows, and with no more of them than the screen shows: a picture is decoded away from the
// frame, reduced to the size of the place that it is drawn in, before it shows, and let go once it no longer does.
public sealed partial class SkinController
{
    /// <summary>
    /// What the pictures of one skin, or of one hint, may hold at once: far more than a screen of them needs, which is a little more
    /// than a background the size of the window. A skin whose pictures are larger still is reduced further, largest first.
    /// </summary>
    public const long MaxSkinBytes = 32L * 1024 * 1024;

    // The collections' pictures that hold pixels: those of the skin and hint that show, and any other still on the screen.
    private HashSet<Texture> held = [];

    // Those whose files turned out not to decode: they show blank, and are not decoded again.
    private readonly HashSet<Texture> undecodable = [];

    // One picture is decoded at a time, whatever is brought in: each decode's working memory may be that of the whole picture.
    private readonly Lock decoding = new();

    // The skin and the hint whose pictures are being decoded away from the frame, while those shown before stay.
    private Delivery? skinComing, hintComing;

    /// <summary>Paints the skin that is chosen now, once its pixels are in; the skin painted before stays until then.</summary>
    private void PaintOrBringIn(Skin skin)
    {
        skinComing?.Abandon();
        skinComing = BringIn(Wanted(skin), () =>
        {
            skinComing = null;
            if (skin == mySkin)
            {
                Paint(skin);
                KeepOnlyShownPixels();
                onSkinChanged?.Invoke();
            }
        });
    }

    /// <summary>Shows a hint once its pixels are in; the icons shown before stay until then.</summary>
    private void ShowOrBringIn(HintIcons? hint, Action show)
    {
        hintComing?.Abandon();
        hintComing = BringIn(hint is null ? [] : Wanted(hint), () =>
        {
            hintComing = null;
            show();
        });
    }

    /// <summary>
    /// Decodes the pictures that lack the pixels wanted of them away from the frame, one at a time, and then shows; at once when
    /// none do. Null when it has shown.
    /// </summary>
    private Delivery? BringIn(IReadOnlyList<(Texture Texture, int Reduction)> wanted, Action show)
    {
        (Texture Texture, int Reduction)[] missing =
            [.. wanted.Where(want => !undecodable.Contains(want.Texture) && !(want.Texture.HasPixels && want.Texture.Reduction <= want.Reduction))];
        if (missing.Length == 0)
        {
            show();
            return null;
        }

        var delivery = new Delivery();
        var gate = decoding;
        acs.backgroundWork.Run(
            () => Decode(missing, delivery, gate),
            decoded =>
            {
                if (!delivery.IsAbandoned)
                {
                    Take(decoded);
                    show();
                }
                else
                {
                    Array.ForEach(decoded, picture => picture.Decoded?.Release());
                }
            },
            _ =>
            {
                // Shown all the same, with what it has, rather than never.
                if (!delivery.IsAbandoned)
                {
                    show();
                }
            });
        return delivery;
    }

    /// <summary>Away from the frame; what was given up meanwhile is not decoded.</summary>
    private static (Texture Texture, Texture? Decoded)[] Decode((Texture Texture, int Reduction)[] missing, Delivery delivery, Lock gate) =>
    [
        .. missing.Select(want =>
        {
            lock (gate)
            {
                return (want.Texture, delivery.IsAbandoned ? null : SkinPictures.Decode(want.Texture, want.Reduction));
            }
        }),
    ];

    private void Take((Texture Texture, Texture? Decoded)[] decoded)
    {
        foreach (var (texture, pixels) in decoded)
        {
            if (pixels is not null && texture.TakePixels(pixels))
            {
                held.Add(texture);
            }
            else
            {
                CondLog.Debug.LogWarning("A skin picture of {0} x {1} does not decode, and shows blank.", texture.PixelWidth, texture.PixelHeight);
                texture.LetGo();
                undecodable.Add(texture);
            }
        }
    }

    /// <summary>Lets go of the pixels of the collections' pictures that no longer show.</summary>
    private void KeepOnlyShownPixels()
    {
        HashSet<Texture> shown = [.. (mySkin is null ? [] : Wanted(mySkin)).Concat(hintShown is null ? [] : Wanted(hintShown))
            .Select(want => want.Texture).Concat(OnScreen())];
        foreach (var texture in held)
        {
            if (!shown.Contains(texture))
            {
                texture.LetGo();
            }
        }

        held.IntersectWith(shown);
    }

    private void ReleaseUnshown(IEnumerable<SkinCollection> dropped) => ReleaseUnshown(dropped.SelectMany(collection => collection.textures));

    private void ReleaseUnshown(IEnumerable<Texture> textures)
    {
        foreach (var texture in textures)
        {
            if (SkinPictures.IsFromFile(texture) && !held.Contains(texture))
            {
                texture.LetGo();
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
            .Select(sprite => sprite.Texture).Where(SkinPictures.IsFromFile);
    }

    /// <summary>The pictures of a skin that show in the present orientation, each with the reduction that its place on the screen allows.</summary>
    private (Texture Texture, int Reduction)[] Wanted(Skin skin)
    {
        var button = halvoButtons.FirstOrDefault();
        bool isButtonSliced = skin.buttonBorders is not null;
        return Fit(
        [
            (acs.uiOrientCrnt.IsLandscape() ? skin.landscapeSprite : skin.portraitSprite, controllerSkin, false),
            (skin.discSprite, discSkin, false),
            (skin.spriteButtonBase, button?.imageButtonBase, isButtonSliced),
            (skin.spriteButtonNormal, button?.imageButton, isButtonSliced),
            (skin.spriteButtonPressed, button?.imageButton, isButtonSliced),
            (skin.spriteFrame, touchScreenFrame9s, true),
            (skin.spriteRingBase, ringBase, false),
            .. skin.spriteRingLights.Select((light, i) => (light, (Image?)ringLights.ElementAtOrDefault(i), false)),
        ]);
    }

    private (Texture Texture, int Reduction)[] Wanted(HintIcons hint) => Fit(
    [
        .. hint.spritesButtons.Select(icon => (icon, halvoButtons.FirstOrDefault()?.imageButtonIcon, false)),
        (hint.spriteDiscIcon, halvoDisc.imageDiscIcon, false),
    ]);

    /// <summary>
    /// Each picture once, reduced so that it keeps a pixel in memory for each pixel of the window that its place covers; a sliced one
    /// for each of its borders'. The largest are reduced further while all of them would take more than their bound.
    /// </summary>
    private (Texture Texture, int Reduction)[] Fit(IEnumerable<(Sprite? Sprite, Image? Place, bool IsSliced)> pictures)
    {
        float scale = WindowScale();
        Dictionary<Texture, int> reductions = [];
        foreach (var (sprite, place, isSliced) in pictures)
        {
            if (sprite?.Texture is not { } texture || !SkinPictures.IsFromFile(texture))
            {
                continue;
            }

            var size = place?.UiRect.WorldBounds.Size * scale ?? new Vector2(texture.PixelWidth, texture.PixelHeight);
            int side = (int)MathF.Ceiling(Math.Max(size.X, size.Y));
            int reduction = texture.ReductionFor(side, side);
            if (isSliced)
            {
                reduction = Math.Min(reduction, 1 << BitOperations.Log2((uint)Math.Max(1, texture.Density / scale)));
            }

            reductions[texture] = Math.Min(reductions.GetValueOrDefault(texture, int.MaxValue), reduction);
        }

        while (reductions.Sum(picture => picture.Key.BytesAt(picture.Value)) > MaxSkinBytes
            && reductions.Where(picture => picture.Value < picture.Key.MostReduced).MaxBy(picture => picture.Key.BytesAt(picture.Value))
                is { Key: { } largest } biggest)
        {
            reductions[largest] = biggest.Value * 2;
        }

        return [.. reductions.Select(picture => (picture.Key, picture.Value))];
    }

    /// <summary>Window pixels for each unit of the screen.</summary>
    private float WindowScale()
    {
        var window = Scene.Device.ScreenSize;
        var mapping = new ScreenMapping((int)window.X, (int)window.Y, DeviceOrientation.LandscapeLeft);
        return Math.Max(0.01f, Math.Min(window.X / mapping.ScreenSize.X, window.Y / ScreenMapping.ScreenHeight));
    }

    /// <summary>A bringing in that a later one may give up: what it has decoded is then let go.</summary>
    private sealed class Delivery
    {
        private volatile bool isAbandoned;

        public bool IsAbandoned => isAbandoned;

        public void Abandon() => isAbandoned = true;
    }
}
