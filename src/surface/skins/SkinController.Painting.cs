/*
 * Puts a skin's pictures, colours and sizes onto the scene's images and buttons. Paint is the
 * entry point: PaintOrBringIn runs it once the skin's pixels are in, and KeepOnlyShownPixels
 * follows, which lets go of pictures that the images set here no longer use. The steps change the
 * images in place, so whatever a step leaves alone keeps what was there before. Buttons and ring
 * take the scene's defaults where the skin's sprite is null.
 */
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

// The pieces of the screen that a skin paints, and the scene's pictures for those that it leaves out.
public sealed partial class SkinController
{
    /// <summary>The background.</summary>
    public required Image controllerSkin { get; init; }

    public required HalvoDisc halvoDisc { get; init; }

    /// <summary>The action buttons.</summary>
    public required IReadOnlyList<HalvoButton> halvoButtons { get; init; }

    public required Image ringBase { get; init; }

    public required IReadOnlyList<Image> ringLights { get; init; }

    /// <summary>Anchored over the touch-screen area.</summary>
    public required Image touchScreenFrame9s { get; init; }

    /// <summary>Anchored over the touch-screen area, behind it.</summary>
    public required Image screenBorderBevel { get; init; }

    public Image? kespLogo { get; init; }

    public required Sprite spriteRingLightDefault { get; init; }

    public required Sprite spriteRingBaseDefault { get; init; }

    public required Sprite spriteButtonNormalDefault { get; init; }

    public required Sprite spriteButtonPressedDefault { get; init; }

    public required Sprite spriteButtonBaseDefault { get; init; }

    public Image discSkin => halvoDisc.imageDisc;

    private void Paint(Skin skin)
    {
        PaintBackground(skin);
        PaintDisc(skin);
        kespLogo?.Color = skin.myKespColor;
        PaintBevel(skin);
        PaintFrame(skin);
        PaintButtons(skin);
        PaintRing(skin);
    }

    private void PaintBackground(Skin skin)
    {
        // Wanted picks the background by this same test; change both together, or the picture set
        // here may lack its pixels.
        bool isLandscape = acs.uiOrientCrnt.IsLandscape();
        if ((isLandscape ? skin.landscapeSprite : skin.portraitSprite) is { } picture)
        {
            // Upside down, a landscape picture gets the scale (1, -1) and a portrait one (-1, 1),
            // unless the skin sets doNotFlip.
            float flip = acs.uiOrientCrnt.IsUpsideDown() && !skin.doNotFlip ? -1 : 1;
            controllerSkin.Sprite = picture;
            controllerSkin.UiRect.Scale = isLandscape ? new(1, flip) : new(flip, 1);
        }
    }

    private void PaintDisc(Skin skin)
    {
        if (skin.discSprite is not null)
        {
            discSkin.Sprite = skin.discSprite;
            discSkin.Color = skin.myDiscColor;
            halvoDisc.discRotate?.SetDiscColor(skin.myDiscColor);
        }

        halvoDisc.imageDiscDeadZone?.Color = skin.myDiscDeadZoneColor;
    }

    private void PaintBevel(Skin skin)
    {
        // A width of 10 gives the offsets (-10, -10) and (10, 10), so 10 beyond the anchors on
        // each side; zero or less hides the bevel.
        screenBorderBevel.SceneObject.SetActive(skin.screenBorderWidth > 0);
        if (skin.screenBorderWidth > 0)
        {
            screenBorderBevel.Color = skin.myScreenBorderColor;
            screenBorderBevel.UiRect.SetOffsets(new(-skin.screenBorderWidth), new(skin.screenBorderWidth));
        }
    }

    private void PaintFrame(Skin skin)
    {
        // OnScreen skips disabled images, so a frame that is hidden here no longer holds on to its
        // pixels.
        touchScreenFrame9s.Enabled = skin.spriteFrame is not null;
        if (skin.spriteFrame is not null)
        {
            var rect = touchScreenFrame9s.UiRect;
            CondLog.Debug.Log(
                "9-slice edges: Left={0}, Bottom={1}, Right={2}, Top={3}",
                rect.OffsetMin.X, rect.OffsetMin.Y, rect.OffsetMax.X, rect.OffsetMax.Y);
            touchScreenFrame9s.Sprite = skin.spriteFrame;
            touchScreenFrame9s.IsSliced = true;
            // Only the outer lengths move the edges; the insets are already part of the borders
            // that the sprite was loaded with.
            rect.SetOffsets(new(-skin.tsFrameL, -skin.tsFrameB), new(skin.tsFrameR, skin.tsFrameT));
        }
    }

    private void PaintButtons(Skin skin)
    {
        foreach (var button in halvoButtons)
        {
            button.spriteButtonNormal = skin.spriteButtonNormal ?? spriteButtonNormalDefault;
            button.spriteButtonPressed = skin.spriteButtonPressed ?? spriteButtonPressedDefault;
            button.imageButton.Sprite = button.spriteButtonNormal;
            button.imageButtonBase?.Sprite = skin.spriteButtonBase ?? spriteButtonBaseDefault;
            button.SetSlicing(skin.buttonBorders);
        }
    }

    private void PaintRing(Skin skin)
    {
        ringBase.Sprite = skin.spriteRingBase ?? spriteRingBaseDefault;
        for (int i = 0; i < ringLights.Count; i++)
        {
            // The light's own picture comes first, then the skin's first light, then the scene's.
            // The skin's array needs a slot for each image in ringLights, or the index throws.
            ringLights[i].Sprite = skin.spriteRingLights[i] ?? skin.spriteRingLights[0] ?? spriteRingLightDefault;
            if (skin.spriteRingLights[i] is null)
            {
                // One picture serves several lights, so each is turned to its own place: light 0
                // by nothing, light 1 by one full turn divided by RingLights.Count.
                ringLights[i].UiRect.Rotation = 360f / RingLights.Count * i;
            }
        }
    }
}
