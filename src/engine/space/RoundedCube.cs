namespace Kesp.Engine;

/// <summary>A lit cube with rounded edges and a marking on each face, which casts a shadow on the walls near it.</summary>
public sealed class RoundedCube : SpaceComponent
{
    public const string BaseColor = "_BaseColor", PipColor = "_PipColor";

    /// <summary>The length of an edge, before the pose's scale.</summary>
    public required float Size { get; init; }

    /// <summary>Gives the markings, their <see cref="PipColor"/> and the body's <see cref="BaseColor"/>.</summary>
    public required Material Material { get; set; }

    /// <summary>Whether a running view has the cube in its picture.</summary>
    public bool IsVisible =>
        IsRunning && SceneObject.GetInParents<SpaceView>() is { IsRunning: true } view && view.Camera.Sees(Pose.Position, Radius);

    internal float HalfSize => Size * Pose.Scale / 2;

    internal float Radius => HalfSize * MathF.Sqrt(3);
}
