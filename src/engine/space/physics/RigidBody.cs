using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Kesp.Engine;

/// <summary>Two bodies that have come into contact, as one of them sees it.</summary>
public readonly record struct Collision(RigidBody Other, float RelativeSpeed);

/// <summary>
/// A solid box of mass 1 in the <see cref="PhysicsWorld"/> above it. A free body moves its object's pose, whatever the
/// poses above do; a kinematic one follows the pose and pushes free bodies aside.
/// </summary>
public sealed class RigidBody : SpaceComponent
{
    private Jitter2.Dynamics.RigidBody? simulated;

    /// <summary>Raised after the frame's steps, once for every contact that began.</summary>
    public event Action<Collision>? Collided;

    /// <summary>Before the pose's scale.</summary>
    public required Vector3 Size { get; init; }

    /// <summary>Of two bodies in contact, the greater friction and the greater bounciness count.</summary>
    public float Friction { get; init; }

    public float Bounciness { get; init; }

    /// <summary>Units a second.</summary>
    public float MaxSpeed { get; init; } = float.PositiveInfinity;

    /// <summary>Radians a second.</summary>
    public float MaxSpin { get; init; } = float.PositiveInfinity;

    public bool IsKinematic { get; set; }

    public bool UsesGravity { get; set; }

    /// <summary>False after <see cref="StopColliding"/>.</summary>
    public bool IsSolid { get; private set; } = true;

    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    private PhysicsWorld World =>
        field ??= SceneObject.GetInParents<PhysicsWorld>() ?? throw new InvalidOperationException($"{this} is in no physics world.");

    /// <summary>Puts the body somewhere else at once, without sweeping through what lies between.</summary>
    public void Teleport(Vector3 position)
    {
        Pose.Position = position;
        simulated?.Position = position;
    }

    /// <summary>From now on the body passes through all others.</summary>
    public void StopColliding() => IsSolid = false;

    internal void BeginSteps(float seconds)
    {
        var body = simulated!;
        var motion = IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != motion)
        {
            body.MotionType = motion;
        }

        if (!IsSolid && body.Shapes.Count > 0)
        {
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        if (IsKinematic)
        {
            Velocity = (Pose.Position - (Vector3)body.Position) / seconds;
            AngularVelocity = AxisTimesAngle(Pose.Rotation * Quaternion.Conjugate(body.Orientation)) / seconds;
        }

        body.AffectedByGravity = UsesGravity;
        ApplyVelocities();
    }

    internal void EndStep()
    {
        if (!IsKinematic)
        {
            Velocity = simulated!.Velocity;
            AngularVelocity = simulated.AngularVelocity;
            ApplyVelocities();
        }
    }

    internal void EndSteps()
    {
        if (!IsKinematic)
        {
            Pose.Position = simulated!.Position;
            Pose.Rotation = simulated.Orientation;
        }
    }

    internal void RaiseCollided(Collision collision)
    {
        if (IsRunning)
        {
            Collided?.Invoke(collision);
        }
    }

    protected override void OnEnable()
    {
        simulated = World.Add(this);
        simulated.Tag = this;
        simulated.Position = Pose.Position;
        simulated.Orientation = Pose.Rotation;
        simulated.Friction = Friction;
        simulated.Restitution = Bounciness;
        simulated.Damping = (0, 0.002f);
        simulated.AddShape(new BoxShape(Size * Pose.Scale));
        simulated.SetMassInertia(1);
        simulated.BeginCollide += NoteContact;
    }

    protected override void OnDisable()
    {
        World.Remove(this, simulated!);
        simulated = null;
    }

    private static Vector3 Limited(Vector3 vector, float maxLength) =>
        vector.Length() is var length && length > maxLength ? vector * (maxLength / length) : vector;

    private static Vector3 AxisTimesAngle(Quaternion turn)
    {
        var axis = new Vector3(turn.X, turn.Y, turn.Z) * MathF.CopySign(1, turn.W);
        float sine = axis.Length();
        return sine < 1e-6f ? Vector3.Zero : axis * (2 * MathF.Atan2(sine, Math.Abs(turn.W)) / sine);
    }

    private void ApplyVelocities()
    {
        if (!IsKinematic)
        {
            Velocity = Limited(Velocity, MaxSpeed);
            AngularVelocity = Limited(AngularVelocity, MaxSpin);
        }

        simulated!.Velocity = Velocity;
        simulated.AngularVelocity = AngularVelocity;
    }

    // Called within a step, while Velocity still holds the values from before the hit.
    private void NoteContact(Arbiter contact)
    {
        if (Collided is not null && (contact.Body1 == simulated ? contact.Body2 : contact.Body1).Tag is RigidBody other)
        {
            World.Report(this, new Collision(other, (Velocity - other.Velocity).Length()));
        }
    }
}
