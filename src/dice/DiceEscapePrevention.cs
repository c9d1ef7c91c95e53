using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Puts a die back between the walls, should a hard hit or a crowd have pressed it through one.</summary>
public sealed class DiceEscapePrevention : DiePart
{
    /// <summary>The objects of the box that mark its inside.</summary>
    public const string WallXMin = "QuadWall X Min", WallXMax = "QuadWall X Max", WallYMin = "QuadWall Y Min", WallYMax = "QuadWall Y Max",
        Ceiling = "QuadCeiling", Floor = "QuadFloor";

    private Pose[] walls => field ??= [.. new[] { WallXMin, WallYMin, Ceiling, WallXMax, WallYMax, Floor }.Select(Find)];

    /// <summary>The corners of the box's inside, where it is in this frame.</summary>
    public Vector3 mins => new(walls[0].Position.X, walls[1].Position.Y, walls[2].Position.Z);

    public Vector3 maxs => new(walls[3].Position.X, walls[4].Position.Y, walls[5].Position.Z);

    protected override void Update()
    {
        var position = Pose.Position;
        bool mayLeave = shaker.isLidOpen || !rb.IsSolid;
        var held = Vector3.Clamp(position, mayLeave ? mins with { X = float.NegativeInfinity } : mins, maxs);
        if (held != position)
        {
            rb.Teleport(held);
        }
    }

    private Pose Find(string name) => shaker.shakerBox.SceneObject.Subtree().First(part => part.Name == name).Get<Pose>()!;
}
