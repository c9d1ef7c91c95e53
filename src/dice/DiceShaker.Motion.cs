using Kesp.Engine;

namespace Kesp.Halvo;

// From the device's sensors to the gravity in the box and the jolts that the box and its dice get.
public sealed partial class DiceShaker
{
    /// <summary>How far from 1 g the accelerometer may be for its reading to count as gravity alone.</summary>
    private const float CalmTolerance = 0.2f;

    private const float LeastDiceJolt = 0.001f, LeastBoxJolt = 0.01f, RestingSpeed = 0.05f;

    /// <summary>A ring of the latest estimates, whose mean is the gravity in the box.</summary>
    private readonly Vector3[] gravityBuffer = new Vector3[10];

    private int oldestGravity;

    /// <summary>The accelerometer and the gyroscope in the last calm frame.</summary>
    private Vector3 lastGravity;

    private Quaternion lastAttitude;
    private Vector3 prevShakerPos;

    /// <summary>The box's speed for each g of the hand.</summary>
    public float boxMotionScale { get; init; } = 4;

    /// <summary>The change of a die's velocity in each frame, for each g of the hand.</summary>
    public float diceMotionScale { get; init; } = 2;

    /// <summary>The gravity in the box for each g.</summary>
    public float gravityConstant { get; init; } = 30;

    private PhysicsWorld physics => field ??= shakerBox.SceneObject.GetInParents<PhysicsWorld>()!;

    /// <summary>The sensors' z points out of the glass, and the box's into it.</summary>
    private static Vector3 ToBoxAxes(Vector3 vector) => vector with { Z = -vector.Z };

    private void UpdateMotion()
    {
        var acceleration = sensors.Acceleration;
        var gravity = EstimateGravity(acceleration);
        gravityBuffer[oldestGravity] = ToBoxAxes(gravity) * gravityConstant;
        oldestGravity = (oldestGravity + 1) % gravityBuffer.Length;
        var sum = Vector3.Zero;
        foreach (var estimate in gravityBuffer)
        {
            sum += estimate;
        }

        physics.Gravity = sum / gravityBuffer.Length;
        Jolt(ToBoxAxes(gravity - acceleration));
    }

    /// <summary>While the device is jerked, the gyroscope tells how far it has turned from the last calm reading.</summary>
    private Vector3 EstimateGravity(Vector3 acceleration)
    {
        if (Math.Abs(acceleration.Length() - 1) > CalmTolerance)
        {
            return Vector3.Transform(lastGravity, Quaternion.Inverse(sensors.Attitude) * lastAttitude);
        }

        lastAttitude = sensors.Attitude;
        return lastGravity = acceleration;
    }

    private void Jolt(Vector3 jolt)
    {
        float strength = jolt.Length();
        if (strength > LeastDiceJolt)
        {
            foreach (var die in listDice)
            {
                var body = die.rb;
                if (body.UsesGravity && (body.Velocity.Length() < RestingSpeed || Vector3.Dot(body.Velocity, jolt) >= 0))
                {
                    body.Velocity += diceMotionScale * jolt;
                }
            }
        }

        if (strength > LeastBoxJolt)
        {
            if (Vector3.Dot(shakerBox.LocalPosition - prevShakerPos, jolt) >= 0)
            {
                shakerBox.LocalPosition += boxMotionScale * Scene.Time.Delta * jolt;
            }

            prevShakerPos = shakerBox.LocalPosition;
        }
    }
}
