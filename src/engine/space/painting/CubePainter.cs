using System.Runtime.InteropServices;
using System.Text;
using SkiaSharp;

namespace Kesp.Engine;

/// <summary>Paints a rounded cube: its shaded surface, the markings on its faces and a smooth outline.</summary>
internal sealed class CubePainter(Font font) : IDisposable
{
    /// <summary>Markings are drawn on a face that reaches this far from its middle.</summary>
    private const float HalfFace = 100;

    private const float SpotRadius = 18.5f, CharacterSize = 150;

    private readonly Vertex[] vertices = new Vertex[CubeShape.Points.Length];
    private readonly Vector2[] points = new Vector2[CubeShape.Points.Length], hull = new Vector2[2 * CubeShape.Points.Length];
    private readonly int[] corners = new int[CubeShape.Corners.Length];
    private readonly Dictionary<FaceMarking, SKPath> markingPaths = [];
    private readonly SKPaint ink = new() { IsAntialias = true };
    private readonly SKPaint outline = new() { IsAntialias = true, IsStroke = true, StrokeWidth = 0 };

    /// <summary>
    /// Skia takes the points of a polygon as an array of their number, so one of each number is kept: made at the start for as many as
    /// a cube's outline has (some two dozen, from any side), and the first time it is needed for more.
    /// </summary>
    private readonly SKPoint[]?[] hullsBySize =
        [.. Enumerable.Range(0, 2 * CubeShape.Points.Length + 1).Select(count => count <= 48 ? new SKPoint[count] : null)];

    public void Draw(Raster raster, in SeenCube cube, SpaceSnapshot snapshot, Perspective perspective)
    {
        Shade(cube, snapshot, perspective);
        if (cube.BaseColor.A < 1)
        {
            DrawSide(raster, cube, snapshot, perspective, isNearSide: false);
        }

        DrawSide(raster, cube, snapshot, perspective, isNearSide: true);
        outline.Color = (cube.BaseColor.Rgb() * 0.42f).ToSkia();
        DrawOutline(raster.Canvas);
    }

    public void Dispose()
    {
        foreach (var path in markingPaths.Values)
        {
            path.Dispose();
        }

        ink.Dispose();
        outline.Dispose();
    }

    /// <summary>Light near and beyond 1 counts for little: it would bleach the colour and flatten the edges.</summary>
    private static Vector3 Softened(Vector3 light) => Vector3.Min(light, new Vector3(0.76f) + light * 0.16f);

    private void Shade(in SeenCube cube, SpaceSnapshot snapshot, Perspective perspective)
    {
        var frame = cube.Frame;
        float halfSize = frame.X.Length();
        for (int i = 0; i < points.Length; i++)
        {
            var point = frame.Center + frame.Along(CubeShape.Points[i].Position);
            var normal = frame.Along(CubeShape.Points[i].Normal) / halfSize;
            var toEye = -Vector3.Normalize(point);
            float facing = Vector3.Dot(normal, toEye), grazing = 1 - Math.Abs(facing);

            // The far side of a translucent cube is seen, and lit, from within.
            normal *= facing < 0 && cube.BaseColor.A < 1 ? -1 : 1;
            float mirroring = Math.Max(0, Vector3.Dot(normal, Vector3.Normalize(toEye + snapshot.ToKeyLight)));
            float highlight = cube.Material.Gloss * MathF.Pow(mirroring, 30);
            var matt = cube.BaseColor.Rgb() * Softened(snapshot.LightAt(point, normal)) * (1 - 0.25f * grazing * grazing);

            // Glass hides more of what lies behind it where it is seen at a slant or shines.
            float alpha = cube.BaseColor.A + 0.4f * (grazing * grazing + highlight);
            points[i] = perspective.Project(point);
            vertices[i] = new Vertex(points[i], Raster.Tint(matt + new Vector3(highlight), alpha));
        }
    }

    private void DrawSide(Raster raster, in SeenCube cube, SpaceSnapshot snapshot, Perspective perspective, bool isNearSide)
    {
        var all = CubeShape.Corners;
        int count = 0;
        for (int i = 0; i < all.Length; i += 3)
        {
            if (Raster.Turn(points[all[i]], points[all[i + 1]], points[all[i + 2]]) > 0 == isNearSide)
            {
                all.AsSpan(i, 3).CopyTo(corners.AsSpan(count));
                count += 3;
            }
        }

        raster.Fill(vertices, corners.AsSpan(0, count));
        for (int face = 0; face < cube.Material.Markings.Count; face++)
        {
            var (normal, right, down) = CubeShape.Faces[face];
            var outward = cube.Frame.Along(normal);
            var middle = cube.Frame.Center + outward;
            if (Vector3.Dot(outward, middle) < 0 == isNearSide)
            {
                ink.Color = (cube.PipColor.Rgb() * snapshot.LightAt(middle, Vector3.Normalize(outward))).ToSkia(isNearSide ? 0.94f : 0.6f);
                raster.Canvas.SetMatrix(perspective.OfPlane(middle, cube.Frame.Along(right) / HalfFace, cube.Frame.Along(down) / HalfFace));
                raster.Canvas.DrawPath(PathOf(cube.Material.Markings[face]), ink);
                raster.Canvas.ResetMatrix();
            }
        }
    }

    /// <summary>Covers the jagged edge of the triangles with a thin line round the convex hull of their points.</summary>
    private void DrawOutline(SKCanvas canvas)
    {
        points.AsSpan().Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        int count = 0;
        for (int half = 0; half < 2; half++)
        {
            int start = count;
            foreach (var point in points)
            {
                while (count >= start + 2 && Raster.Turn(hull[count - 2], hull[count - 1], point) <= 0)
                {
                    count--;
                }

                hull[count++] = point;
            }

            Array.Reverse(points);
        }

        // One call costs Skia far less than a line for each side.
        var polygon = hullsBySize[count] ??= new SKPoint[count];
        MemoryMarshal.Cast<Vector2, SKPoint>(hull.AsSpan(0, count)).CopyTo(polygon);
        canvas.DrawPoints(SKPointMode.Polygon, polygon, outline);
    }

    private SKPath PathOf(FaceMarking marking)
    {
        if (markingPaths.TryGetValue(marking, out var path))
        {
            return path;
        }

        using var builder = new SKPathBuilder();
        foreach (var spot in marking.Spots)
        {
            builder.AddCircle(spot.X * HalfFace, spot.Y * HalfFace, SpotRadius);
        }

        if (marking.Character is { } character)
        {
            var glyph = font.GetGlyph(new Rune(character));
            using var sized = Font.AtSize(glyph.Typeface, CharacterSize);
            using var shape = sized.GetGlyphPath(glyph.Id);
            builder.AddPath(shape, -shape.TightBounds.MidX, -shape.TightBounds.MidY);
        }

        return markingPaths[marking] = builder.Detach();
    }
}
