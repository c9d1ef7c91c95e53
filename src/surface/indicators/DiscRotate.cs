using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>On the disc's picture: turns it after the finger, darkens it while it is pressed, and sizes the dead zone.</summary>
public sealed class DiscRotate : SurfaceComponent
{
    /// <summary>Degrees from the goal at which the picture comes to rest, so that it is not repainted for ever.</summary>
    private const float RestAngle = 0.01f;

    private SkinController? skins;
    private float angleGoal, angleCrnt, angleOnDown, anglePressOnDown;
    private float? deadZoneRadius;
    private bool wasPressed;
    private Color discColor = Color.White, discPressedColor = Color.Grey;

    /// <summary>The share of the remaining angle that a second takes.</summary>
    public float speed { get; init; } = 2;

    public float discPressedBrightness { get; init; } = 0.25f;

    /// <summary>At scale 1 as large as a disc of the default radius.</summary>
    public required Image deadZone { get; init; }

    public bool isRotLocked { get; private set; }

    private Image imageDisc => field ??= SceneObject.Get<Image>()!;

    private HalvoDisc disc => field ??= Scene.Require<HalvoDisc>();

    public void SetRotationLock(bool isLocked, float angle)
    {
        isRotLocked = isLocked;
        if (isLocked)
        {
            angleGoal = angle;
        }
    }

    public void SetDiscColor(Color color)
    {
        discColor = color;
        discPressedColor = Color.Lerp(Color.Black, color, discPressedBrightness).WithAlpha(1);
        RefreshColor();
    }

    public void OnDiscDeadZoneChanged(float radius)
    {
        deadZoneRadius = radius;
        ScaleDeadZone();
    }

    protected override void Wake()
    {
        acs.OnDiscDeadzoneRadiusChanged += OnDiscDeadZoneChanged;
        skins = Scene.Find<SkinController>();
        skins?.onSkinChanged += ScaleDeadZone;
    }

    protected override void Update()
    {
        bool isPressed = acs.isDiscActivated;
        if (isPressed && !isRotLocked)
        {
            if (!wasPressed)
            {
                (angleOnDown, anglePressOnDown) = (angleCrnt, disc.touchedDegrees);
            }

            angleGoal = angleOnDown + disc.touchedDegrees - anglePressOnDown;
        }

        float remaining = MathF.IEEERemainder(angleGoal - angleCrnt, 360);
        if ((isPressed || isRotLocked) && Math.Abs(remaining) > RestAngle)
        {
            angleCrnt += remaining * Math.Clamp(Scene.Time.Delta * speed, 0, 1);
            UiRect.Rotation = angleCrnt;
        }

        if (isPressed != wasPressed)
        {
            wasPressed = isPressed;
            RefreshColor();
        }

        deadZone.Enabled = acs.doShowDiscDeadZone;
    }

    protected override void OnDestroy()
    {
        acs.OnDiscDeadzoneRadiusChanged -= OnDiscDeadZoneChanged;
        skins?.onSkinChanged -= ScaleDeadZone;
    }

    private void RefreshColor() => imageDisc.Color = wasPressed ? discPressedColor : discColor;

    private void ScaleDeadZone()
    {
        if (deadZoneRadius is { } radius)
        {
            deadZone.UiRect.Scale = new Vector2(radius * (skins?.mySkinDiscRadius / SkinController.discRadiusDefault ?? 1));
        }
    }
}
