using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// One light, drawn on an image; enabled while an effect runs. Until it is told otherwise it swings between its two colours.
/// Colours are kept as they were given and dimmed only when shown, so none is lost while the ring is dark.
/// </summary>
public sealed class LEDFx : SurfaceComponent
{
    /// <summary>Seconds for which the attention flash is on, and then off.</summary>
    private const float flashDuration = 0.1f;

    private readonly ColorSeeSaw colorFx = new();
    private float interuptStartTime;
    private bool hasBeenSet;

    /// <summary>The console's morphs and ping-pongs are dimmed by the square of the ring's brightness.</summary>
    private bool isDimmedTwice;

    public enum InteruptType
    {
        None = 0,
        AttendTouchscreen = 1,
    }

    /// <summary>By default the image on the light's own object.</summary>
    public Image? image { get => field ??= SceneObject.Get<Image>(); set; }

    public Color color1 { get; init; } = Color.White;

    public Color color2 { get; init; } = new(0, 0, 1);

    public float secsC1 { get; init; } = 0.5f;

    public float secsC1ToC2 { get; init; } = 0.125f;

    public float secsC2 { get; init; } = 0.25f;

    public float secsC2ToC1 { get; init; }

    /// <summary>A light of the ring: it takes the ring's brightness and the attention flash.</summary>
    public bool isDisc { get; init; } = true;

    public InteruptType myInterupt { get; private set; }

    public void SetSolidColor(Color color)
    {
        colorFx.SetSolidColor(color);
        NoteSet(isEffect: false, dimTwice: false);
        WriteColorToImage();
    }

    public void MorphTo(float secsC1ToC2, Color color2, LedWaveKind wave)
    {
        colorFx.MorphTo(Scene.Time.Now, secsC1ToC2, color2, (ColorSeeSaw.TransitionKind)wave);
        NoteSet(isEffect: true, dimTwice: true);
    }

    public void MorphPingPong(
        float secsC1, float secsC1ToC2, float secsC2, float secsC2ToC1, Color color1, Color color2, LedWaveKind wave)
    {
        SetColorFX(Scene.Time.Now, secsC1, secsC1ToC2, secsC2, secsC2ToC1, color1, color2, (ColorSeeSaw.TransitionKind)wave);
        isDimmedTwice = true;
    }

    public void SetColorFX(
        float timeNow, float secsC1, float secsC1ToC2, float secsC2, float secsC2ToC1, Color color1, Color color2,
        ColorSeeSaw.TransitionKind kind)
    {
        colorFx.MorphPingPong(timeNow, secsC1, secsC1ToC2, secsC2, secsC2ToC1, color1, color2, kind);
        NoteSet(isEffect: true, dimTwice: false);
    }

    /// <summary>Shows the light's colour at the present brightness.</summary>
    public void WriteColorToImage()
    {
        float brightness = isDisc ? acs.discBrightness : 1;
        image?.Color = colorFx.color.WithAlpha(colorFx.color.A * brightness * (isDimmedTwice ? brightness : 1));
    }

    /// <summary>Flashes the player's colour for some seconds; a light of solid colour stays as it is.</summary>
    public void StartAttendTouchscreen(float duration)
    {
        interuptStartTime = Scene.Time.Now;
        myInterupt = InteruptType.AttendTouchscreen;
        CallAfter(duration, StopInterupt);
    }

    public void StopInterupt() => myInterupt = InteruptType.None;

    protected override void Start()
    {
        if (image is null)
        {
            Enabled = false;
        }
        else if (!hasBeenSet)
        {
            // A light that was disabled at first starts only when an effect enables it, and must keep that effect.
            SetColorFX(Scene.Time.Now, secsC1, secsC1ToC2, secsC2, secsC2ToC1, color1, color2, ColorSeeSaw.TransitionKind.linear);
            WriteColorToImage();
        }
    }

    protected override void Update()
    {
        colorFx.Update(Scene.Time.Now);
        if (isDisc && myInterupt == InteruptType.AttendTouchscreen)
        {
            int flashes = (int)((Scene.Time.Now - interuptStartTime) / flashDuration);
            image?.Color = int.IsOddInteger(flashes) ? Color.Black : acs.playerColor;
        }
        else
        {
            WriteColorToImage();
        }
    }

    private void NoteSet(bool isEffect, bool dimTwice)
    {
        hasBeenSet = true;
        isDimmedTwice = dimTwice;
        Enabled = isEffect;
    }
}
