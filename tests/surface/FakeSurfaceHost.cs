/*
 * Supplies the surface controls with settings, events and their frame calls. Wake connects the
 * orienter and the ring, Update applies finished work and advances effects, and LateUpdate polls
 * input. Tests set the properties directly or raise events through Turn, SetDeadZone and
 * ShowHomeMenu.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Utils;

namespace Kesp.Tests;

/// <summary>Stands in for the root: it polls the controls in the root's order, and the test sets the rest.</summary>
public sealed class FakeSurfaceHost : Component, ISurfaceHost
{
    private Vector2 resolution;

    public event OrientationChanged? OnUiOrientationChanged;
    public event Action? OnScreenResolutionChanged;
    public event Action<float>? OnDiscDeadzoneRadiusChanged;
    public event Action<bool>? OnHomeMenuToggled;

    public required SurfaceStage Stage { get; init; }

    public DeviceOrientation uiOrientCrnt { get; private set; } = DeviceOrientation.LandscapeLeft;
    /// <summary>
    /// Holds the enum's default value until the first Turn.
    /// </summary>
    public DeviceOrientation uiOrientOld { get; private set; }
    public bool isTouchpadRotating { get; set; }
    public float interpTouchPadRotation { get; set; }
    public float buttonBrightness { get; set; } = 1;
    public float buttonFade { get; set; } = 1;
    public float discBrightness { get; set; } = 1;
    public Color playerColor { get; set; } = new(1, 0, 1);
    /// <summary>
    /// Derived from the disc's current reading, so a test activates it by moving the disc and not
    /// by setting a value.
    /// </summary>
    public bool isDiscActivated => Stage.Disc.discOriented.Length() > 0.1f;
    public bool doShowDiscDeadZone => true;
    public bool isDiscDirIndicatorOn { get; set; } = true;
    public bool isTouchscreenIndicatorOn { get; set; } = true;
    public bool isServerAGame { get; set; }
    /// <summary>
    /// Made on first use because it needs Scene, which is there only once the component has been
    /// added. Update asks for it each frame, so it exists from the first one on.
    /// </summary>
    public MicrophoneRecorder micRecorder => field ??= new MicrophoneRecorder(Scene);
    public ControllerAssetsClient controllerAssetsClient => field ??= new(Scene.Device.DataFolder, Scene.Files);
    public BackgroundWork backgroundWork { get; } = new();

    public float UIDegreesRotationOfUIOrientation(DeviceOrientation orientation) => 90 * orientation.QuarterTurns();

    /// <summary>
    /// Both orientations are stored before the event goes out, so handlers that read the host see
    /// the new state. Turning to the current orientation raises the event too and leaves old and
    /// current equal.
    /// </summary>
    public void Turn(DeviceOrientation orientation)
    {
        (uiOrientOld, uiOrientCrnt) = (uiOrientCrnt, orientation);
        OnUiOrientationChanged?.Invoke(uiOrientOld, orientation);
    }

    public void SetDeadZone(float radius) => OnDiscDeadzoneRadiusChanged?.Invoke(radius);

    public void ShowHomeMenu(bool isShown) => OnHomeMenuToggled?.Invoke(isShown);

    protected override void Wake()
    {
        // Taken here so that the first Update does not report a change of resolution.
        resolution = Scene.ScreenSize;
        Stage.Orienter.Init(Stage.Soft, 0);
        // Subscribed so that Turn also moves the ring's lights.
        OnUiOrientationChanged += Stage.Ring.ReOrientDiscLeds;
    }

    protected override void Update()
    {
        // Comes first, so that results of background work are in place before the effects of this
        // frame run.
        backgroundWork.ApplyFinished();
        // The size is compared each frame, so a test that resizes the screen has to step before
        // listeners hear of it.
        if (resolution != Scene.ScreenSize)
        {
            resolution = Scene.ScreenSize;
            OnScreenResolutionChanged?.Invoke();
        }

        micRecorder.Tick();
        Stage.Orienter.Update(Scene.Time.Now);
        Stage.Ring.Update(Scene.Time.Now);
    }

    protected override void LateUpdate()
    {
        Stage.Home.UpdateInput();
        Stage.Disc.UpdateInput();
        Stage.Touchpad.UpdateInput();
        foreach (var soft in Stage.Soft)
        {
            soft.UpdateInput();
        }

        // Must follow the polling above, since whether there is input this frame is known only
        // then.
        Scene.Shared<ScreenInput>().ClearLastTouchedIfNoInput();
    }
}
