using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Spins its object about the object's own y axis.</summary>
public sealed class Rotator : SpaceComponent
{
    /// <summary>Degrees a second.</summary>
    public float RotationSpeed { get; set; } = 70;

    protected override void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, float.DegreesToRadians(RotationSpeed * Scene.Time.Delta));
        Pose.LocalRotation = Quaternion.Normalize(Pose.LocalRotation * turn);
    }
}
