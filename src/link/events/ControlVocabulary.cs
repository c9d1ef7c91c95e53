namespace Kesp.Halvo;

/// <summary>The controls a game uses besides the buttons. The top three bits vary the disc and the touch screen.</summary>
[Flags]
public enum OptionalControllerInputs
{
    Accelerometer = 1,
    Gyroscope = 2,
    Disc = 4,
    Touchscreen = 8,
    MotionControl = 16,
    DiscWheel = Disc | 32,
    SmoothTouchDrag = Touchscreen | 64,
    DiscForTilt = Disc | 128,
}

/// <summary>The ways in which a game lets the controller be held.</summary>
[Flags]
public enum ControllerOrientationLimit
{
    none = 0,
    tallOnly = 1,
    portraitOnly = tallOnly,
    wideOnly = 2,
    landscapeOnly = wideOnly,
    positive = 4,
    negative = 8,
    touchscreenTop = tallOnly | positive,
    touchscreenRight = wideOnly | positive,
    touchscreenBottom = tallOnly | negative,
    touchscreenLeft = wideOnly | negative,
}

/// <summary>The occasions on which a game shakes the controller.</summary>
public enum VibrateStyle
{
    YourTurn = 0,
    TouchScreenInfo = 1,
    Damage = 2,
    Explosion = 3,
    TimeIsUp = 4,
    Collision = 5,
}
