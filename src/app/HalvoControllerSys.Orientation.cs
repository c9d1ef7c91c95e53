/*
 * Keeps the touch-screen area upright for the player. UpdateOrientation does the running work: it
 * picks a goal from the device's orientation and the game's limit, starts a turn if the lock
 * allows, reports to the console and moves the turn along. Changes of uiOrientCrnt go through
 * UpdateTouchScreenRotation, which also raises the event and stores the choice. RestoreOrientation
 * uses the same path at once, so handlers must be subscribed before it to hear of it.
 */
using Kesp.Engine;

namespace Kesp.Halvo;

// The touch-screen area turns with the device, as far as the game and the player's lock allow.
public sealed partial class HalvoControllerSys
{
    public const string UIOrientationPrefName = "UIOrientation";
    public const int widthTouchscreen = 320, heightTouchscreen = 240;
    public const int halfwidthTouchscreen = widthTouchscreen / 2, halfheightTouchscreen = heightTouchscreen / 2;

    /// <summary>By <see cref="DeviceOrientation"/>.</summary>
    private static readonly string[] orientSuffixes4 = ["_LL", "_PP", "_PU", "_LL", "_LR", "_LL", "_LL"];

    private readonly ScreenTurn turn = new();
    /// <summary>
    /// Null until the first report, so that one differs from whatever the device has and goes out.
    /// </summary>
    private (DeviceOrientation Device, DeviceOrientation Ui)? sentOrientations;
    /// <summary>
    /// UIDegreesRotationOfUIOrientation writes this even for a caller that only asks, so it need
    /// not be the angle the area is turning to.
    /// </summary>
    private float rotLast;

    public event OrientationChanged? OnUiOrientationChanged;

    /// <summary>Raised in every frame of a turn.</summary>
    public event Action? OnTouchscreenRotationLerpUpdate;

    public static IReadOnlyList<Vector2> dimTouchPad => TouchArea.dimTouchPad;

    /// <summary>The cameras of the rigs that turn.</summary>
    public required IReadOnlyList<Camera> listCameras { get; init; }

    /// <summary>The orientation that the area has, or is turning to.</summary>
    public DeviceOrientation uiOrientCrnt { get; private set; } = DeviceOrientation.LandscapeLeft;

    /// <summary>
    /// Equals uiOrientCrnt after a call that asked for the orientation already in place, such as
    /// restoring LandscapeLeft at the start.
    /// </summary>
    public DeviceOrientation uiOrientOld { get; private set; }

    public bool isTouchpadRotating { get; private set; }

    public float interpTouchPadRotation => turn.Progress;

    public float uiRotationDegrees => turn.Degrees;

    public ControllerOrientationLimit controllerOrientationLimit { get; set; }

    public bool isScreenLockOn { get; set; }

    public bool IsLandscapeUi => uiOrientCrnt.IsLandscape();

    public bool IsPortraitUi => uiOrientCrnt.IsPortrait();

    public bool IsFlatUi => !uiOrientCrnt.IsUpright();

    /// <summary>
    /// With heightTouchscreenUi, gives 320 by 240 in landscape and 240 by 320 otherwise.
    /// </summary>
    public int widthTouchscreenUi => IsLandscapeUi ? widthTouchscreen : heightTouchscreen;

    public int heightTouchscreenUi => IsLandscapeUi ? heightTouchscreen : widthTouchscreen;

    /// <summary>A position from 0 to 1 in the screen's axes, as the player sees it.</summary>
    public static Vector2 TransposeInputToOrientation(Vector2 v, DeviceOrientation orientation) => orientation switch
    {
        DeviceOrientation.LandscapeRight => new(1 - v.X, 1 - v.Y),
        DeviceOrientation.PortraitUpsideDown => new(1 - v.Y, v.X),
        DeviceOrientation.Portrait => new(v.Y, 1 - v.X),
        _ => v,
    };

    public DeviceOrientation GetDeviceOrientation() => Scene.Device.Motion.Orientation;

    /// <summary>
    /// The number of the orientation is the index, so the table must follow the order of
    /// DeviceOrientation and have an entry for each value used here.
    /// </summary>
    public string GetOrientationSuffix4() => orientSuffixes4[(int)uiOrientCrnt];

    /// <summary>For a device that lies flat, the last angle that was asked for.</summary>
    public float UIDegreesRotationOfUIOrientation(DeviceOrientation orientation) =>
        rotLast = orientation.IsUpright() ? 90 * orientation.QuarterTurns() : rotLast;

    /// <summary>A device that lies flat turns nothing.</summary>
    public void UpdateTouchScreenRotation(DeviceOrientation newOrientation, bool isInstant)
    {
        if (!newOrientation.IsUpright())
        {
            return;
        }

        // The angle is 90 degrees for each quarter turn, so two of them give 180.
        turn.Start(UIDegreesRotationOfUIOrientation(newOrientation), Scene.Time.Now, isInstant);
        (uiOrientOld, uiOrientCrnt) = (uiOrientCrnt, newOrientation);
        // Raised once both orientations are set, so handlers can read the properties too;
        // uiRotationDegrees may still be on its way to the goal.
        OnUiOrientationChanged?.Invoke(uiOrientOld, uiOrientCrnt);
        Scene.Preferences.SetInt(UIOrientationPrefName, (int)newOrientation);
        Scene.Preferences.Save();
    }

    private void RestoreOrientation()
    {
        var stored = (DeviceOrientation)Scene.Preferences.GetInt(UIOrientationPrefName);
        // A flat orientation would make the call return early, with no turn, event or save, so
        // LandscapeLeft takes its place.
        UpdateTouchScreenRotation(stored.IsUpright() ? stored : DeviceOrientation.LandscapeLeft, isInstant: true);
    }

    private void UpdateOrientation()
    {
        var device = GetDeviceOrientation();
        var (goal, isForced) = ScreenTurn.Choose(controllerOrientationLimit, device, uiOrientCrnt);
        // The lock holds back only a goal that is not forced; a forced one turns the area even
        // with the lock on.
        if (goal != uiOrientCrnt && (isForced || !isScreenLockOn))
        {
            UpdateTouchScreenRotation(goal, isInstant: false);
        }

        // Stands after the choice of goal, so that a turn begun in this update is reported in it.
        // What changes without a connection is not noted as sent, and goes out once there is one.
        if (link.IsConnected && channel is { IsAttached: true } && sentOrientations != (device, uiOrientCrnt))
        {
            sentOrientations = (device, uiOrientCrnt);
            channel.Events.Send_OrientationChanged(device, uiOrientCrnt);
        }

        isTouchpadRotating = turn.Advance(Scene.Time.Now);
        if (isTouchpadRotating)
        {
            for (int i = 0; i < listCameras.Count; i++)
            {
                // The cameras turn before the event is raised, so its handlers find them at the
                // new angle.
                listCameras[i].Rotation = turn.Degrees;
            }

            OnTouchscreenRotationLerpUpdate?.Invoke();
        }
    }
}
