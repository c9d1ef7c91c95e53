/*
 * Places a dot on one touch slot of the HalvoTouchpad, while FadingIndicator calls it each frame
 * and does the fading.
 */
namespace Kesp.Halvo;

/// <summary>The dot under one of the fingers on the touch-screen area.</summary>
public sealed class TouchScreenIndicator : FadingIndicator
{
    public required int touchIndex { get; init; }

    private HalvoTouchpad touchpad => field ??= Scene.Require<HalvoTouchpad>();

    protected override bool TryFollowFinger()
    {
        if (touchIndex >= touchpad.numTouches || !acs.isTouchscreenIndicatorOn)
        {
            return false;
        }

        // The raw positions are screen pixels, so the parent converts them to its own space.
        touchImage.UiRect.LocalPosition = touchImage.UiRect.Parent!.WorldToLocal(touchpad.touchesPosRaw[touchIndex]);
        return true;
    }
}
