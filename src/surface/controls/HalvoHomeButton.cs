/*
 * Keeps a button centred across the touch-screen area, swaps its icon with the home menu's state
 * and wiggles the icon when the menu opens. The area's size event sets centerX, which MoveTo
 * applies to any location passed in. Orientation events turn the button image, while Update turns
 * the icon from the tween that the menu event starts.
 */
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>The button that opens the home menu. It stays upright, and centred on the touch-screen area.</summary>
public sealed class HalvoHomeButton : HalvoButton
{
    private readonly TweenFloat tween = new();
    private TouchScreenSizer? sizer;
    private float? centerX;

    /// <summary>The version label beside the button.</summary>
    public UiRect? rectVersionNum { get; init; }

    public required Image iconImage { get; init; }

    public required Sprite spriteBackIcon { get; init; }

    public required Sprite spriteMenuIcon { get; init; }

    public Tween.Curve wiggleCurve { get; init; }

    public float wiggles { get; init; } = 4;

    public float wiggleDegrees { get; init; } = 45;

    /// <summary>Seconds.</summary>
    public float wiggleDuration { get; init; } = 2;

    /// <summary>Seconds.</summary>
    public float wiggleDelay { get; init; }

    /// <summary>Takes the size and the height from the location; the area decides how far across the button lies.</summary>
    public override void MoveTo(Vector4 location)
    {
        // The shift is 0 while centerX is null, before an area has reported. Otherwise left and
        // right move alike, which keeps the width: with centerX 0.5, edges at 0.1 and 0.3 shift by
        // 0.3 to 0.4 and 0.6.
        float shift = centerX - (location.X + location.Z) / 2 ?? 0;
        base.MoveTo(location + new Vector4(shift, 0, shift, 0));
    }

    protected override void Wake()
    {
        base.Wake();
        sizer = Scene.Find<TouchScreenSizer>();
        sizer?.OnTouchscreenSizeChanged += CenterOn;
    }

    protected override void Start()
    {
        base.Start();
        acs.OnHomeMenuToggled += OnHomeMenuToggled;
        acs.OnUiOrientationChanged += OnOrientationChanged;
        // Applies the present orientation at once, without waiting for a change.
        OnOrientationChanged(DeviceOrientation.Unknown, acs.uiOrientCrnt);
    }

    protected override void Update()
    {
        if (tween.isTweening)
        {
            float progress = tween.ValueNow();
            // A sine whose swing shrinks to nothing: with the default values, progress 1/16 gives
            // 15/16 of 45, about 42 degrees, and progress 1 gives 0, upright.
            iconImage.UiRect.Rotation = (1 - progress) * wiggleDegrees * MathF.Sin(progress * wiggles * MathF.Tau);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        sizer?.OnTouchscreenSizeChanged -= CenterOn;
        acs.OnHomeMenuToggled -= OnHomeMenuToggled;
        acs.OnUiOrientationChanged -= OnOrientationChanged;
    }

    private void CenterOn(TouchScreenSizer area)
    {
        centerX = area.leftEdge + area.perunumWidth / 2;
        MoveTo(anchors);
    }

    private void OnOrientationChanged(DeviceOrientation orientPrev, DeviceOrientation orientGoal)
    {
        imageButton.UiRect.Rotation = -acs.UIDegreesRotationOfUIOrientation(orientGoal);
        // Minus one on both axes amounts to a half turn, so the text is not mirrored.
        rectVersionNum?.Scale = new Vector2(orientGoal.IsUpsideDown() ? -1 : 1);
    }

    private void OnHomeMenuToggled(bool isShown)
    {
        iconImage.Sprite = isShown ? spriteBackIcon : spriteMenuIcon;
        iconImage.UiRect.Rotation = 0;
        if (isShown)
        {
            tween.Start(0, 1, wiggleDuration, wiggleCurve, wiggleDelay);
        }
    }
}
