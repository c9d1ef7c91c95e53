namespace Kesp.Engine;

/// <summary>The sensors, in the screen's axes: x right and y up in landscape left, z out of the glass.</summary>
public interface IMotionSensors
{
    DeviceOrientation Orientation { get; }

    /// <summary>In g. At rest it points at the ground: (0, -1, 0) in landscape left, (1, 0, 0) in portrait.</summary>
    Vector3 Acceleration { get; }

    bool HasGyroscope { get; }

    bool IsGyroscopeEnabled { get; set; }

    /// <summary>Turns the screen's axes into the room's, which are those of a device upright in landscape left.</summary>
    Quaternion Attitude { get; }
}
