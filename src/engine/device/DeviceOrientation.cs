namespace Kesp.Engine;

/// <summary>How the device is held. The numbers travel on the wire.</summary>
public enum DeviceOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    FaceUp = 5,
    FaceDown = 6,
}

public delegate void OrientationChanged(DeviceOrientation orientPrev, DeviceOrientation orientGoal);

public static class DeviceOrientationExtensions
{
    /// <summary>The upright orientations, each a quarter turn counter-clockwise from the one before.</summary>
    private static readonly DeviceOrientation[] ByQuarterTurns =
        [DeviceOrientation.LandscapeLeft, DeviceOrientation.PortraitUpsideDown,
            DeviceOrientation.LandscapeRight, DeviceOrientation.Portrait];

    public static bool IsLandscape(this DeviceOrientation orientation) =>
        orientation is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight;

    public static bool IsPortrait(this DeviceOrientation orientation) =>
        orientation is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown;

    /// <summary>Half a turn from the usual way of holding the device wide or tall.</summary>
    public static bool IsUpsideDown(this DeviceOrientation orientation) =>
        orientation is DeviceOrientation.LandscapeRight or DeviceOrientation.PortraitUpsideDown;

    /// <summary>One of the four ways in which the screen has a top.</summary>
    public static bool IsUpright(this DeviceOrientation orientation) => orientation.IsLandscape() || orientation.IsPortrait();

    /// <summary>Quarter turns counter-clockwise from landscape left; 0 when the device lies flat.</summary>
    public static int QuarterTurns(this DeviceOrientation orientation) => Math.Max(0, Array.IndexOf(ByQuarterTurns, orientation));

    public static DeviceOrientation Turned(this DeviceOrientation orientation, int quarterTurns) =>
        ByQuarterTurns[(orientation.QuarterTurns() + quarterTurns) & 3];
}
