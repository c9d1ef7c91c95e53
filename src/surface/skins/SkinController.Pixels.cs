using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

// Pixels stay in memory only for what shows, and with no more of them than the screen shows: a picture is decoded away from the
// frame, reduced to the size of its place on the screen, before it shows, and let go once it no longer does. The decodes run
// within the scene's bound on decoded pictures, which counts each one's working memory while it runs, and so do the pixels held.
public sealed partial class SkinController
{
    /// <summary>
    /// What the pictures of one skin, or of one hint, may hold at once: far more than a screen of them needs, which is a little more
    /// than a background the size of the window. A skin whose pictures are larger still is reduced further, largest first.
    /// </summary>
    public const long MaxSkinBytes = 32L * 1024 * 1024;

    // The collections' pictures that hold pixels, each counted in the bound: those of the skin and hint that show, and any other
    // still on the screen.
    private readonly Dictionary<Texture, Kept> held = [];

    // Those whose files turned out not to decode: they show blank, and are not decoded again.
    private readonly HashSet<Texture> undecodable = [];

    // The skin and the hint whose pictures are being decoded away from the frame, while those shown before stay.
    private Delivery? skinComing, hintComing;

    // Window pixels for each unit of the screen, as the drawings of the background tell; whether the pictures that show are to be
    // decoded again for it; and the largest drawing of the background in the painter's pass under way.
    private float windowScale = 1;
    private bool isRescaled;
    private (long Pass, int Side) backgroundDrawn = (-1, 0);

    /// <summary>A window made larger may show more of the pictures' pixels than they hold: they are decoded again with more.</summary>
    protected override void Update()
    {
        if (isRescaled && mySkin is not null)
        {
            isRescaled = false;
            PaintOrBringIn(mySkin);
            if (hintShown is { } hint && hintComing is null or { IsShown: true })
            {
                ShowHint(hint);
            }
        }
    }

    /// <summary>
    /// While the painter paints. The background is the largest picture: its drawings, once a pass is over, tell how many window
    /// pixels the screen has, whatever else shows the same picture smaller.
    /// </summary>
    private void OnDrawn(Texture texture, Drawing drawing)
    {
        if (texture != controllerSkin.Sprite?.Texture || drawing.Width == int.MaxValue || !held.ContainsKey(texture))
        {
            return;
        }

        if (drawing.Pass != backgroundDrawn.Pass && backgroundDrawn.Side > 0)
        {
            var size = controllerSkin.UiRect.WorldBounds.Size;
            float scale = backgroundDrawn.Side / Math.Max(1, Math.Max(size.X, size.Y));
            if (scale > windowScale * 1.02f || scale < windowScale / 1.02f)
            {
                (windowScale, isRescaled) = (scale, true);
            }
        }

        backgroundDrawn = (drawing.Pass, Math.Max(drawing.Pass == backgroundDrawn.Pass ? backgroundDrawn.Side : 0, Math.Max(drawing.Width, drawing.Height)));
    }

    /// <summary>Paints the skin that is chosen now, once its pixels are in; the skin painted before stays until then.</summary>
    private void PaintOrBringIn(Skin skin)
    {
        skinComing?.Abandon();
        skinComing = BringIn(Wanted(skin), () =>
        {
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
        hintComing = BringIn(hint is null ? [] : Wanted(hint), show);
    }

    /// <summary>
    /// Decodes the pictures that lack the pixels wanted of them away from the frame, within the bound, and then shows; at once when
    /// none do. Null when it has shown by the time it returns.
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

        // As many runs as may decode at once, each of its pictures one after another, so that all come in the same frame; each
        // counts the pixels that it has decoded and the working memory of its largest decode. A run that would not fit in the bound
        // is split into one for each picture.
        var delivery = new Delivery(missing.Length, show);
        int runs = Math.Clamp(Scene.Pictures.MostDecodesAtOnce, 1, missing.Length);
        var bySize = missing.OrderByDescending(want => SkinPictures.WorkingBytes(want.Texture, want.Reduction)).ToArray();
        var shares = Enumerable.Range(0, runs).Select(run => bySize.Where((_, i) => i % runs == run).ToArray())
            .SelectMany(share => Working(share) > Scene.Pictures.MaxBytes ? share.Select(want => new[] { want }) : [share]).ToArray();
        foreach (var share in shares)
        {
            Scene.Pictures.Run(
                Working(share),
                () => share.Select(want => delivery.IsAbandoned ? null : SkinPictures.Decode(want.Texture, want.Reduction)).ToArray(),
                decoded => Arrived(delivery, share, decoded, isRefused: false),
                () => Arrived(delivery, share, new Texture?[share.Length], isRefused: true));
        }

        return delivery.IsShown ? null : delivery;
    }

    private static long Working((Texture Texture, int Reduction)[] share) =>
        share.Sum(want => want.Texture.BytesAt(want.Reduction))
        + share.Max(want => SkinPictures.WorkingBytes(want.Texture, want.Reduction) - want.Texture.BytesAt(want.Reduction));

    /// <summary>Counts the pictures' pixels in the bound as they come, and takes them all once the last have come.</summary>
    private void Arrived(Delivery delivery, (Texture Texture, int Reduction)[] share, Texture?[] decoded, bool isRefused)
    {
        if (delivery.IsAbandoned)
        {
            Array.ForEach(decoded, pixels => pixels?.Release());
            return;
        }

        foreach (var (want, pixels) in share.Zip(decoded))
        {
            delivery.Add(want.Texture, pixels, pixels is null ? null : Scene.Pictures.Keep(pixels.HeldBytes), isRefused);
        }

        if (delivery.IsComplete)
        {
            Take(delivery.TakeAll());
            delivery.Show();
        }
    }

    private void Take(IEnumerable<(Texture Texture, Texture? Decoded, Kept? Kept, bool IsRefused)> decoded)
    {
        foreach (var (texture, pixels, kept, isRefused) in decoded)
        {
            if (pixels is not null && texture.TakePixels(pixels))
            {
                if (held.Remove(texture, out var before))
                {
                    before.Dispose();
                }

                held[texture] = kept!;
                continue;
            }

            kept?.Dispose();
            if (!isRefused)
            {
                CondLog.Debug.LogWarning("A skin picture of {0} x {1} does not decode, and shows blank.", texture.PixelWidth, texture.PixelHeight);
                LetGo(texture);
                undecodable.Add(texture);
            }
        }
    }

    private void LetGo(Texture texture)
    {
        if (held.Remove(texture, out var kept))
        {
            kept.Dispose();
        }

        texture.LetGo();
    }

    /// <summary>Lets go of the pixels of the collections' pictures that no longer show.</summary>
    private void KeepOnlyShownPixels()
    {
        HashSet<Texture> shown = [.. (mySkin is null ? [] : Wanted(mySkin)).Concat(hintShown is null ? [] : Wanted(hintShown))
            .Select(want => want.Texture).Concat(OnScreen())];
        foreach (var texture in held.Keys.Where(texture => !shown.Contains(texture)).ToArray())
        {
            LetGo(texture);
        }
    }

    private void ReleaseUnshown(IEnumerable<SkinCollection> dropped) => ReleaseUnshown(dropped.SelectMany(collection => collection.textures));

    private void ReleaseUnshown(IEnumerable<Texture> textures)
    {
        foreach (var texture in textures)
        {
            undecodable.Remove(texture);
            if (SkinPictures.IsFromFile(texture) && !held.ContainsKey(texture))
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
        float scale = windowScale;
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

    /// <summary>
    /// The pictures that one skin or hint waits for, as they come, and what shows it once they are all in. A later one may give it
    /// up: what it has decoded is then let go, and what it has not is decoded no longer.
    /// </summary>
    private sealed class Delivery(int count, Action show)
    {
        private readonly List<(Texture Texture, Texture? Decoded, Kept? Kept, bool IsRefused)> decoded = [];
        private volatile bool isAbandoned;
        private int arrived;

        public bool IsAbandoned => isAbandoned;

        public bool IsComplete => arrived == count;

        public bool IsShown { get; private set; }

        public void Add(Texture texture, Texture? pixels, Kept? kept, bool isRefused)
        {
            decoded.Add((texture, pixels, kept, isRefused));
            arrived++;
        }

        /// <summary>What has come, which is no longer the delivery's to let go.</summary>
        public (Texture Texture, Texture? Decoded, Kept? Kept, bool IsRefused)[] TakeAll()
        {
            var all = decoded.ToArray();
            decoded.Clear();
            return all;
        }

        public void Show()
        {
            IsShown = true;
            show();
        }

        /// <summary>Main thread only.</summary>
        public void Abandon()
        {
            isAbandoned = true;
            foreach (var (_, pixels, kept, _) in decoded)
            {
                pixels?.Release();
                kept?.Dispose();
            }

            decoded.Clear();
        }
    }
}
