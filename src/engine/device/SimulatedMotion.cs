namespace Kesp.Engine;

/// <summary>The sensors of a device that has none: they follow how it is said to be turned, tilted and shaken.</summary>
public sealed class SimulatedMotion : IMotionSensors
{
    public DeviceOrientation Orientation { get; set; } = DeviceOrientation.LandscapeLeft;

    /// <summary>Radians, as the player sees it: x steers clockwise, y leans the top away.</summary>
    public Vector2 Tilt { get; set; }

    /// <summary>What the hand adds to gravity, in g and in the room's axes.</summary>
    public Vector3 Jolt { get; set; }

    public bool HasGyroscope { get; set; } = true;

    public bool IsGyroscopeEnabled { get; set; }

    public Vector3 Acceleration => Vector3.Transform(Jolt - Vector3.UnitY, Quaternion.Inverse(Pose));

    public Quaternion Attitude => HasGyroscope && IsGyroscopeEnabled ? Pose : Quaternion.Identity;

    private Quaternion Pose
    {
        get
        {
            float lying = Orientation switch { DeviceOrientation.FaceUp => 1, DeviceOrientation.FaceDown => -1, _ => 0 };
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Tilt.Y - lying * MathF.PI / 2)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Orientation.QuarterTurns() * MathF.PI / 2 - Tilt.X);
        }
    }

    /// <summary>The jolt of a hand that has been shaking the device for <paramref name="seconds"/>.</summary>
    public static Vector3 ShakeAt(float seconds) =>
        new(0.9f * MathF.Sin(seconds * 14), 1.7f * MathF.Sin(seconds * 20), 0.4f * MathF.Sin(seconds * 17));
}
