/*
 * Combines real sensors with a simulated device driven by the keys. Update must run once a frame:
 * it moves the simulated tilt and shake, and adds the gyroscope's turn to machineAttitude. The
 * properties then choose between the two sources, each sensor on its own, so a machine may have
 * one real and one simulated. Orientation always comes from the simulated device, which Update
 * gives the window's.
 */
using Kesp.Engine;
using SDL;
using static SDL.SDL3;

namespace Kesp.Desktop;

/// <summary>The machine's own accelerometer and gyroscope where it has them; otherwise the keys move a simulated device.</summary>
internal sealed unsafe class SdlMotion : IMotionSensors
{
    private const float StandardGravity = 9.80665f;
    /// <summary>
    /// With the speed below, a held key reaches this tilt from level in 0.24 seconds.
    /// </summary>
    private const float FullTilt = 0.6f;

    /// <summary>How fast the tilt follows its keys, in radians a second.</summary>
    private const float TiltSpeed = 2.5f;

    private readonly SimulatedMotion simulated = new();
    /// <summary>
    /// Null when the machine has no such sensor; the properties test for that.
    /// </summary>
    private readonly SDL_Sensor* accelerometer = Open(SDL_SensorType.SDL_SENSOR_ACCEL);
    private readonly SDL_Sensor* gyroscope = Open(SDL_SensorType.SDL_SENSOR_GYRO);
    private Quaternion machineAttitude = Quaternion.Identity;
    private float secondsShaken;

    public DeviceOrientation Orientation => simulated.Orientation;

    /// <summary>
    /// SDL reports gravity as a push away from the earth in metres per second squared; the negation
    /// and division make it a pull of length 1 at rest. The jolt is added so that the shake key
    /// works with a real sensor too, and the result is turned from the window's axes to the
    /// screen's.
    /// </summary>
    public Vector3 Acceleration => accelerometer is null
        ? simulated.Acceleration
        : Vector3.Transform(simulated.Jolt - Read(accelerometer) / StandardGravity, Quaternion.Inverse(ScreenInWindow));

    public bool HasGyroscope => true;

    public bool IsGyroscopeEnabled
    {
        get => simulated.IsGyroscopeEnabled;
        set => simulated.IsGyroscopeEnabled = value;
    }

    public Quaternion Attitude => gyroscope is null || !IsGyroscopeEnabled ? simulated.Attitude : machineAttitude * ScreenInWindow;

    /// <summary>
    /// One quarter turn is 90 degrees about the axis that leaves the screen.
    /// </summary>
    private Quaternion ScreenInWindow => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Orientation.QuarterTurns() * MathF.PI / 2);

    public void Update(DeviceOrientation orientation, SdlKeys keys, float seconds)
    {
        var step = new Vector2(TiltSpeed * seconds);
        simulated.Orientation = orientation;
        // Moves toward the wanted tilt by at most one step on each axis: at 60 frames a second
        // about 0.042, and never past the goal.
        simulated.Tilt += Vector2.Clamp(keys.Tilt * FullTilt - simulated.Tilt, -step, step);
        secondsShaken = keys.IsShaking ? secondsShaken + seconds : 0;
        simulated.Jolt = keys.IsShaking ? SimulatedMotion.ShakeAt(secondsShaken) : Vector3.Zero;

        // The sensor gives radians a second, so the product is the turn of this frame. A zero turn
        // is skipped because normalizing it would give NaN and spoil the attitude for good.
        if (gyroscope is not null && Read(gyroscope) * seconds is var turn && turn != Vector3.Zero)
        {
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(turn), turn.Length());
            // Multiplying on the right applies the turn about the device's own axes; normalizing
            // keeps rounding errors from building up.
            machineAttitude = Quaternion.Normalize(machineAttitude * rotation);
        }
    }

    private static SDL_Sensor* Open(SDL_SensorType type)
    {
        using var sensors = SDL_GetSensors();
        for (int i = 0; i < sensors?.Count; i++)
        {
            if (SDL_GetSensorTypeForID(sensors[i]) == type)
            {
                return SDL_OpenSensor(sensors[i]);
            }
        }

        return null;
    }

    private static Vector3 Read(SDL_Sensor* sensor)
    {
        // Starts at zero, which is what remains if SDL writes no data.
        Vector3 reading = default;
        SDL_GetSensorData(sensor, (float*)&reading, 3);
        return reading;
    }
}
