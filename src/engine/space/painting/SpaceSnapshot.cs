namespace Kesp.Engine;

/// <summary>Where a box or rectangle lies as the camera sees it: its centre, and from there to the middle of three of its sides.</summary>
internal readonly record struct Frame(Vector3 Center, Vector3 X, Vector3 Y, Vector3 Z)
{
    /// <summary>About a third of a pixel: bodies at rest tremble by less.</summary>
    public const float Tolerance = 0.002f;

    /// <summary>From the centre to a place given in half sides.</summary>
    public Vector3 Along(Vector3 local) => X * local.X + Y * local.Y + Z * local.Z;

    /// <summary>How far the box reaches from its centre in a direction of length 1.</summary>
    public float Reach(Vector3 direction) =>
        Math.Abs(Vector3.Dot(X, direction)) + Math.Abs(Vector3.Dot(Y, direction)) + Math.Abs(Vector3.Dot(Z, direction));

    public bool IsNear(in Frame other) => IsNear(Center, other.Center) && IsNear(X, other.X) && IsNear(Y, other.Y);

    public static bool IsNear(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < Tolerance * Tolerance;
}

/// <summary>A wall in a snapshot. The frame's z has length 1 and points into the wall.</summary>
internal readonly record struct SeenWall(Frame Frame, Texture Texture);

internal readonly record struct SeenCube(Frame Frame, Material Material, Color BaseColor, Color PipColor);

/// <summary>A lamp in a snapshot; its light is red, green and blue.</summary>
internal readonly record struct SeenLamp(Vector3 Position, Vector3 Light, float Range);

/// <summary>What a view shows in one frame, in the camera's space: the eye is at the origin and looks along z.</summary>
internal sealed class SpaceSnapshot
{
    private const float Ambient = 0.5f, Key = 0.56f;

    public List<SeenWall> Walls { get; } = [];

    public List<SeenCube> Cubes { get; } = [];

    public Vector3 ToKeyLight { get; private set; }

    /// <summary>Counts the changes to the walls and lamps.</summary>
    public int RoomVersion { get; set; }

    private List<SeenLamp> Lamps { get; } = [];

    public void Take(SpaceView view)
    {
        Walls.Clear();
        Cubes.Clear();
        Lamps.Clear();
        ToKeyLight = Vector3.Normalize(view.ToKeyLight);
        Add(view.SceneObject, view.Camera);
    }

    public bool HasSameRoom(SpaceSnapshot other) =>
        AreSame(Walls, other.Walls, static (a, b) => a.Texture == b.Texture && a.Frame.IsNear(b.Frame))
        && AreSame(Lamps, other.Lamps, static (a, b) => a.Light == b.Light && Frame.IsNear(a.Position, b.Position));

    public bool HasSameCubes(SpaceSnapshot other) =>
        AreSame(Cubes, other.Cubes, static (a, b) => a.Frame.IsNear(b.Frame) && a with { Frame = b.Frame } == b);

    /// <summary>The red, green and blue light on a matt surface; 1 shows a colour as it is.</summary>
    public Vector3 LightAt(Vector3 point, Vector3 normal)
    {
        var light = new Vector3(Ambient + Key * Math.Max(0, Vector3.Dot(normal, ToKeyLight)));
        foreach (var lamp in Lamps)
        {
            var toLamp = lamp.Position - point;
            float distance = Math.Max(toLamp.Length(), 1e-3f), falloff = distance / lamp.Range;

            // The light wraps a little round the edge, as that of a wide opening does.
            float facing = Math.Max(0, 0.3f + 0.7f * Vector3.Dot(normal, toLamp) / distance);
            light += lamp.Light * (facing / (1 + falloff * falloff));
        }

        return light;
    }

    private static bool AreSame<T>(List<T> these, List<T> those, Func<T, T, bool> isSame)
    {
        bool areSame = these.Count == those.Count;
        for (int i = 0; areSame && i < these.Count; i++)
        {
            areSame = isSame(these[i], those[i]);
        }

        return areSame;
    }

    private static Frame FrameOf(Pose pose, Vector3 halfSize, Pose eye)
    {
        var turn = Quaternion.Conjugate(eye.Rotation) * pose.Rotation;
        return new Frame(
            eye.ToLocal(pose.Position),
            Vector3.Transform(Vector3.UnitX * halfSize, turn),
            Vector3.Transform(Vector3.UnitY * halfSize, turn),
            Vector3.Transform(Vector3.UnitZ * halfSize, turn));
    }

    private void Add(SceneObject sceneObject, SpaceCamera camera)
    {
        var eye = camera.Pose;
        for (int i = 0; i < sceneObject.Components.Count; i++)
        {
            switch (sceneObject.Components[i])
            {
                case Wall { IsRunning: true } wall:
                    Walls.Add(new SeenWall(FrameOf(wall.Pose, new Vector3(wall.Size / 2, 1), eye), wall.Texture));
                    break;
                case Lamp { IsRunning: true, Intensity: > 0 } lamp:
                    Lamps.Add(new SeenLamp(eye.ToLocal(lamp.Pose.Position), lamp.Color.Rgb() * lamp.Intensity, lamp.Range));
                    break;
                case RoundedCube { IsRunning: true, Material: var material } cube when camera.Sees(cube.Pose.Position, cube.Radius):
                    var frame = FrameOf(cube.Pose, new Vector3(cube.HalfSize), eye);
                    Color body = material.GetColor(RoundedCube.BaseColor), pips = material.GetColor(RoundedCube.PipColor);
                    Cubes.Add(new SeenCube(frame, material, body, pips));
                    break;
            }
        }

        for (int i = 0; i < sceneObject.Children.Count; i++)
        {
            if (sceneObject.Children[i].IsActiveSelf)
            {
                Add(sceneObject.Children[i], camera);
            }
        }
    }
}
