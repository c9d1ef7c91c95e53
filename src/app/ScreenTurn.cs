using Kesp.Engine;
using static Kesp.Engine.DeviceOrientation;
using static Kesp.Halvo.ControllerOrientationLimit;

namespace Kesp.Halvo;

/// <summary>Which way the touch-screen area should face, and the animation that turns it there.</summary>
internal sealed class ScreenTurn
{
    private const float secsRotateScreen = 0.5f;

    /// <summary>The limits that allow one orientation only.</summary>
    private static readonly Dictionary<ControllerOrientationLimit, DeviceOrientation> orientationOfLimit = new()
    {
        [touchscreenTop] = Portrait,
        [touchscreenRight] = LandscapeRight,
        [touchscreenBottom] = PortraitUpsideDown,
        [touchscreenLeft] = LandscapeLeft,
    };

    private float degreesFrom, degreesTo;
    private float? timeStartCamRot;

    /// <summary>Counter-clockwise about the view axis, 0 to 360.</summary>
    public float Degrees { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>Where to turn to under a game's limit, and whether that overrides the player's lock.</summary>
    public static (DeviceOrientation Goal, bool IsForced) Choose(
        ControllerOrientationLimit limit, DeviceOrientation device, DeviceOrientation current) => limit switch
        {
            wideOnly when device.IsLandscape() => (device, !current.IsLandscape()),
            wideOnly when current.IsLandscape() => (current, false),
            wideOnly => (device == Portrait ? LandscapeLeft : LandscapeRight, true),
            tallOnly when device.IsPortrait() => (device, !current.IsPortrait()),
            tallOnly when current.IsPortrait() => (current, false),
            tallOnly => (device == LandscapeLeft ? Portrait : PortraitUpsideDown, true),
            _ => orientationOfLimit.TryGetValue(limit, out var only) ? (only, true) : (device, false),
        };

    /// <summary>Turns the shorter way, from wherever an earlier turn has got to.</summary>
    public void Start(float degreesGoal, float now, bool isInstant)
    {
        degreesFrom = degreesGoal + MathF.IEEERemainder(Degrees - degreesGoal, 360);
        degreesTo = degreesGoal;
        timeStartCamRot = isInstant ? float.NegativeInfinity : now;
        Progress = 0;
    }

    /// <summary>True in every frame of a turn, its last included.</summary>
    public bool Advance(float now)
    {
        if (timeStartCamRot is not { } start)
        {
            return false;
        }

        Progress = Math.Clamp((now - start) / secsRotateScreen, 0, 1);
        Degrees = (float.Lerp(degreesFrom, degreesTo, Progress) + 360) % 360;
        timeStartCamRot = Progress < 1 ? start : null;
        return true;
    }
}
