namespace Kesp.Engine;

/// <summary>
/// Where an object lies in three dimensions, within the nearest pose above it: x right, y up and z away from the viewer.
/// </summary>
public sealed class Pose : Component
{
    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>Multiplies the size of the object's own body and cube; its children keep theirs.</summary>
    public float Scale { get; set; } = 1;

    public Vector3 Position
    {
        get => Parent is { } parent ? parent.Position + Vector3.Transform(LocalPosition, parent.Rotation) : LocalPosition;
        set => LocalPosition = Parent?.ToLocal(value) ?? value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } parent ? parent.Rotation * LocalRotation : LocalRotation;
        set => LocalRotation = Parent is { } parent ? Quaternion.Conjugate(parent.Rotation) * value : value;
    }

    private Pose? Parent => field ??= SceneObject.Parent?.GetInParents<Pose>();

    public Vector3 ToLocal(Vector3 worldPoint) => Vector3.Transform(worldPoint - Position, Quaternion.Conjugate(Rotation));
}
