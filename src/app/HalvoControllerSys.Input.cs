using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

// Reading the controls and the sensors into the controller state, once a frame.
public sealed partial class HalvoControllerSys
{
    public const int numActionButtons = ActionButtonOrienter.NUM_SOFTWARE_BUTTONS;

    private ScreenInput screenInput = null!;
    private KeyboardPresence keyboards = null!;
    private TouchDispatcher touchDispatcher = null!;
    private ButtonState discState;
    private bool doUpdateGyroEnabled;
    private bool isHomeButtonActive;
    private bool wasLogPanelOpen;

    public required HalvoTouchpad touchpad { get; init; }

    public required HalvoDisc dDisc { get; init; }

    public required HalvoButton homeButton { get; init; }

    public required LEDFx homeButtonLedFx { get; init; }

    public required HalvoButton[] actionButtons { get; init; }

    public required FrameCounter myFrameCounter { get; init; }

    public required Random simulationRandom { get; init; }

    public ControllerInputSender controllerInputSender => field ??= new(this);

    public OptionalControllerInputs optionalControllerInputsUsed { get; private set; } = OptionalControllerInputs.Disc;

    public bool isAccelInputUsed => IsUsed(OptionalControllerInputs.Accelerometer);

    public bool isGyroInputUsed => IsUsed(OptionalControllerInputs.Gyroscope);

    public bool isDiscInputUsed => IsUsed(OptionalControllerInputs.Disc);

    public bool isTouchInputUsed => IsUsed(OptionalControllerInputs.Touchscreen);

    public bool isMotionControlUsed => IsUsed(OptionalControllerInputs.MotionControl);

    public bool isDiscForTiltUsed => IsUsed(OptionalControllerInputs.DiscForTilt);

    /// <summary>The disc is pressed outside its dead zone.</summary>
    public bool isDiscActivated => controllerInputSender.isDiscActivated;

    /// <summary>The edges of <see cref="isDiscActivated"/>.</summary>
    public ButtonState bsDisc => discState;

    public Vector2 discOriented => dDisc.discOriented;

    public float discPressure => dDisc.discPressure;

    public bool isVirtualKeyboardActive => keyboards.isAVirtualKeybaordActive;

    private SimulatedInput simulation => field ??= new(myFrameCounter, simulationRandom);

    public void UpdateControlsUsed(OptionalControllerInputs controls)
    {
        optionalControllerInputsUsed = controls;
        controllerInputSender.hasAccelerometerInput = isAccelInputUsed;
        controllerInputSender.hasGyroInput = isGyroInputUsed;
        doUpdateGyroEnabled = true;
        CondLog.Debug.Log("UpdateControlsUsed({0}); hasAccel = {1}; hasGyro = {2};", controls, isAccelInputUsed, isGyroInputUsed);
    }

    public void ResetGyroscope() => Scene.Device.Motion.IsGyroscopeEnabled ^= true;

    public void HomeButtonActivate(bool on)
    {
        if (on != isHomeButtonActive)
        {
            homeButtonLedFx.Enabled = isHomeButtonActive = on;
            homeButton.imageButton.Color = Color.Grey;
        }
    }

    private bool IsUsed(OptionalControllerInputs controls) => (optionalControllerInputsUsed & controls) == controls;

    private void WakeInput()
    {
        screenInput = Scene.Shared<ScreenInput>();
        keyboards = Scene.Shared<KeyboardPresence>();
        touchDispatcher = new TouchDispatcher(this);
        touchpad.onTouchUpdate += touchDispatcher.OnTouchpadUpdate;
        isHomeButtonActive = homeButtonLedFx.Enabled;
    }

    private void UpdateGyroEnabled()
    {
        if (!doUpdateGyroEnabled)
        {
            return;
        }

        doUpdateGyroEnabled = false;
        var motion = Scene.Device.Motion;
        optionalControllerInputsUsed &= motion.HasGyroscope ? ~(OptionalControllerInputs)0 : ~OptionalControllerInputs.Gyroscope;
        controllerInputSender.hasGyroInput = isGyroInputUsed;
        motion.IsGyroscopeEnabled = isGyroInputUsed || (isDiceShakerEnabled && motion.IsGyroscopeEnabled);
    }

    private void UpdateControllerInputXfer()
    {
        if (condlogOnGui.Enabled)
        {
            if (!wasLogPanelOpen)
            {
                wasLogPanelOpen = true;
                SendAllReleased();
            }

            return;
        }

        wasLogPanelOpen = false;

        // A finger that lies in two controls goes to the one polled first. The touchpad passes its touches on to the widgets.
        homeButton.UpdateInput();
        simulation.Poll(dDisc);
        simulation.Poll(touchpad);
        foreach (var button in actionButtons)
        {
            simulation.Poll(button);
        }

        FillMotionAndDisc(controllerInputSender);
        FillTouches(controllerInputSender);
        FillButtons(controllerInputSender);
        discState.UpdateFrameState(isDiscActivated);
        if (link.IsConnected)
        {
            controllerInputSender.Send();
        }

        if (homeButton.button.state.released && isHomeButtonActive && !homeButton.inEditMode)
        {
            ToggleHomePauseMenu();
        }

        HomeButtonActivate(true);
    }

    /// <summary>Nothing is read or sent while the log panel shows, and the console would keep what was held when it opened.</summary>
    private void SendAllReleased()
    {
        var record = controllerInputSender;
        Array.Clear(record.buttons);
        (record.numTouches, record.isPosStreamUpdated) = (0, false);
        (record.discOffset, record.discPressure, record.isDiscActivated) = (Vector2.Zero, 0, false);
        if (link.IsConnected)
        {
            record.Send();
        }
    }

    private void FillMotionAndDisc(ControllerInputXferData record)
    {
        record.accelermeter = Scene.Device.Motion.Acceleration;
        record.gyroQuat = Scene.Device.Motion.Attitude;
        record.hasDiscInput = dDisc.hasInput && isDiscInputUsed;
        record.discOffset = dDisc.discOriented;
        record.discPressure = dDisc.discPressure;
        record.isDiscActivated = record.discOffset.Length() > record.radiusDiscDeadzone;
        record.useDiscTouchLocator = isDiscTouchLocatorOn;
    }

    private void FillTouches(ControllerInputSender record)
    {
        record.isPosStreamUpdated = flareOrb.isPosStreamOn && flareOrb.isPosStreamUpdated;
        record.posStream = flareOrb.posStream;

        // On a fixed keyboard the touches would spell the password.
        record.numTouches = isTouchInputUsed && !keyboards.isMaskedEntryOpen ? touchpad.numTouches : 0;
        for (int i = 0; i < record.numTouches; i++)
        {
            var touch = touchpad.touches[i];
            record.touches[i] = TransposeInputToOrientation(touch.position, uiOrientCrnt);
            (record.touchPressures[i], record.fingerIDs[i]) = (touch.pressure, touch.fingerID);
        }
    }

    private void FillButtons(ControllerInputXferData record)
    {
        record.useButtonTouchLocator = isButtonsTouchLocatorOn;
        record.homeButton = homeButton.button.isPressed;
        for (int i = 0; i < ActionButtonOrienter.NUM_HARDWARE_BUTTONS; i++)
        {
            var button = buttonOrienter.GetLogicalButton(i);
            record.SetActionButton(i, button.isPressed);
            if (button.isPressed)
            {
                record.SetActionButtonTouchOffset(i, button.locus);
            }
        }
    }
}
