namespace Kesp.Engine;

/// <summary>Paints a cube's shadow on a wall: dark and tight where they touch, wider and fainter as they part.</summary>
internal sealed class ShadowPainter
{
    /// <summary>A shadow is three rings of points: its middle, the end of its dark core and the end of its soft edge.</summary>
    private const int Spokes = 12, RingPoints = Spokes + 1;

    private const float Darkness = 0.65f;

    /// <summary>The gaps at which a shadow has faded away, on a wall that faces the light and on one that it only grazes.</summary>
    private const float LongestGap = 1.9f, ShortestGap = 0.3f;

    private static readonly int[] Corners = Raster.Grid(RingPoints, 3);

    private readonly Vertex[] vertices = new Vertex[3 * RingPoints];

    public void Draw(Raster raster, in SeenCube cube, in Frame wall, Vector3 toLight, Perspective perspective)
    {
        var box = cube.Frame;
        float height = Vector3.Dot(wall.Center - box.Center, wall.Z), gap = Math.Max(0, height - box.Reach(wall.Z));
        float facing = Math.Max(0, -Vector3.Dot(toLight, wall.Z));
        float nearness = 1 - gap / float.Lerp(ShortestGap, LongestGap, facing * facing);
        if (height < 0 || nearness <= 0)
        {
            return;
        }

        var halfWall = new Vector2(wall.X.Length(), wall.Y.Length());
        Vector3 across = wall.X / halfWall.X, up = wall.Y / halfWall.Y;
        var fromWallCenter = box.Center - toLight * (height * facing) - wall.Center;
        var middle = new Vector2(Vector3.Dot(fromWallCenter, across), Vector3.Dot(fromWallCenter, up));
        float softness = box.X.Length() * (0.55f + 0.5f * gap);
        var dark = Raster.Tint(Vector3.Zero, Darkness * nearness * (0.55f + 0.45f * facing) * cube.BaseColor.A);
        for (int spoke = 0; spoke < RingPoints; spoke++)
        {
            var (sine, cosine) = MathF.SinCos(spoke % Spokes * MathF.Tau / Spokes);
            var outward = across * cosine + up * sine;
            var toCorner = box.Along(new Vector3(Side(box.X, outward), Side(box.Y, outward), Side(box.Z, outward)));
            var corner = new Vector2(Vector3.Dot(toCorner, across), Vector3.Dot(toCorner, up));
            ReadOnlySpan<Vector2> rings =
                [default, corner * (0.7f * nearness), corner * 0.85f + new Vector2(cosine, sine) * softness];
            for (int ring = 0; ring < rings.Length; ring++)
            {
                var onWall = Vector2.Clamp(middle + rings[ring], -halfWall, halfWall);
                var point = perspective.Project(wall.Center + across * onWall.X + up * onWall.Y);
                vertices[ring * RingPoints + spoke] = new Vertex(point, ring < 2 ? dark : Vector4.Zero);
            }
        }

        raster.Fill(vertices, Corners);
    }

    /// <summary>Which end of an axis lies outward; it changes gradually, so that a turning cube's outline does not jump.</summary>
    private static float Side(Vector3 axis, Vector3 outward) => Math.Clamp(3 * Vector3.Dot(axis, outward) / axis.Length(), -1, 1);
}
