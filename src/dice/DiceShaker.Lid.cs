using Kesp.Engine;

namespace Kesp.Halvo;

// The lid: its hinge, its light and its sounds.
public sealed partial class DiceShaker
{
    private const float HingeShut = MathF.PI / 2;
    private const int Opening = -1, Closing = 1;

    /// <summary>The hinge's angle, from 0 (open) to <see cref="HingeShut"/>.</summary>
    private float hingePiLerp;

    private int hingeDirection = Closing;

    /// <summary>Whether the lid has clearly left the one end or the other since it last arrived there.</summary>
    private bool isUnOpened, isUnclosed;

    private Quaternion quatLidOpen = Quaternion.Identity;
    private float lidLightFullIntensity;

    /// <summary>The scene turns it to its open pose; unturned it is shut.</summary>
    public required Pose lidHinge { get; init; }

    /// <summary>The scene gives it its intensity for the open lid.</summary>
    public required Lamp lidLight { get; init; }

    public float lidRadianSpeed { get; init; } = 15;

    /// <summary>How far the lid is open, 0 to 1.</summary>
    public float hingeOpenLerp { get; private set; } = 1;

    public bool isLidOpen => hingeOpenLerp == 1;

    public void OpenLid() => hingeDirection = Opening;

    public void CloseLid() => hingeDirection = Closing;

    /// <summary>Slams the lid, which then stays shut until it is opened, whatever the number of seconds.</summary>
    public void CloseLidForSeconds(float numSeconds)
    {
        CloseLid();
        hingePiLerp = HingeShut;
        hingeOpenLerp = 0;
        isUnclosed = false;
        PlayLidCloseSfx(1);
    }

    public void BoxLidOpen()
    {
        if (state == State.shaking && isUnOpened)
        {
            OpenLid();
        }
    }

    public void BoxLidClose()
    {
        if (state == State.shaking && isUnclosed)
        {
            CloseLid();
        }
    }

    public void BoxLidToggle()
    {
        if (state == State.shaking)
        {
            hingeDirection = -hingeDirection;
        }
    }

    private void UpdateLid()
    {
        hingePiLerp = Math.Clamp(hingePiLerp + hingeDirection * Scene.Time.Delta * lidRadianSpeed, 0, HingeShut);
        hingeOpenLerp = MathF.Cos(hingePiLerp);
        lidHinge.LocalRotation = Quaternion.Lerp(Quaternion.Identity, quatLidOpen, hingeOpenLerp);
        lidLight.Intensity = lidLightFullIntensity * hingeOpenLerp;
        isUnOpened |= hingeOpenLerp < 0.9f;
        isUnclosed |= hingeOpenLerp > 0.1f;

        // In single precision the cosine of a shut lid is a hair below zero.
        if (hingeOpenLerp <= 0 && isUnclosed)
        {
            isUnclosed = false;
            PlayLidCloseSfx(1);
        }
        else if (isLidOpen && isUnOpened)
        {
            isUnOpened = false;
            PlayLidCloseSfx(0.25f);
        }
    }
}
