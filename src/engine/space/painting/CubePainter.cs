using System.Text;
using SkiaSharp;

namespace Kesp.Engine;

/// <summary>Paints a rounded cube: its shaded surface, the markings on its faces and a smooth outline.</summary>
internal sealed class CubePainter(Font font) : IDisposable
{
    /// <summary>Markings are drawn on a face that reaches this far from its middle.</summary>
    private const float HalfFace = 100;

    private const float SpotRadius = 18.5f, CharacterSize = 150;

    private readonly SKPoint[] points = new SKPoint[CubeShape.Points.Length], sorted = new SKPoint[CubeShape.Points.Length];
    private readonly SKPoint[] hull = new SKPoint[2 * CubeShape.Points.Length];
    private readonly SKColor[] colors = new SKColor[CubeShape.Points.Length];
    private readonly ushort[] corners = new ushort[CubeShape.Corners.Length];
    private readonly Dictionary<FaceMarking, SKPath> markingPaths = [];
    private readonly SKPaint surface = new(), ink = new() { IsAntialias = true };
    private readonly SKPaint outline = new() { IsAntialias = true, IsStroke = true, StrokeWidth = 0 };

    public void Draw(SKCanvas canvas, in SeenCube cube, SpaceSnapshot snapshot, Perspective perspective)
    {
        Shade(cube, snapshot, perspective);
        if (cube.BaseColor.A < 1)
        {
            DrawSide(canvas, cube, snapshot, perspective, isNearSide: false);
        }

        DrawSide(canvas, cube, snapshot, perspective, isNearSide: true);
        outline.Color = (cube.BaseColor.Rgb() * 0.42f).ToSkia();
        DrawOutline(canvas);
    }

    public void Dispose()
    {
        foreach (var path in markingPaths.Values)
        {
            path.Dispose();
        }

        surface.Dispose();
        ink.Dispose();
        outline.Dispose();
    }

    /// <summary>Positive when the three points run clockwise on the canvas.</summary>
    private static float Turn(SKPoint a, SKPoint b, SKPoint c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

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
            float mirroring = Math.Max(0, Vector3.Dot(normal, Vector3.Normalize(toEye + snapshot.ToKeyLight)));
            float highlight = cube.Material.Gloss * MathF.Pow(mirroring, 30);
            var matt = cube.BaseColor.Rgb() * snapshot.LightAt(point, normal) * (1 - 0.25f * grazing * grazing);

            // Glass hides more of what lies behind it where it is seen at a slant or shines.
            points[i] = perspective.Project(point);
            colors[i] = (matt + new Vector3(highlight)).ToSkia(cube.BaseColor.A + 0.4f * grazing * grazing + 0.4f * highlight);
        }
    }

    private void DrawSide(SKCanvas canvas, in SeenCube cube, SpaceSnapshot snapshot, Perspective perspective, bool isNearSide)
    {
        // The triangles of the other side are left without an area.
        var all = CubeShape.Corners;
        int count = 0;
        for (int i = 0; i < all.Length; i += 3)
        {
            if (Turn(points[all[i]], points[all[i + 1]], points[all[i + 2]]) > 0 == isNearSide)
            {
                all.AsSpan(i, 3).CopyTo(corners.AsSpan(count));
                count += 3;
            }
        }

        corners.AsSpan(count).Clear();
        Mesh.Draw(canvas, points, colors, corners, surface);
        for (int face = 0; face < cube.Material.Markings.Count; face++)
        {
            var (normal, right, down) = CubeShape.Faces[face];
            var outward = cube.Frame.Along(normal);
            var middle = cube.Frame.Center + outward;
            if (Vector3.Dot(outward, middle) < 0 == isNearSide)
            {
                ink.Color = (cube.PipColor.Rgb() * snapshot.LightAt(middle, Vector3.Normalize(outward))).ToSkia(isNearSide ? 0.94f : 0.45f);
                canvas.Save();
                canvas.Concat(perspective.OfPlane(middle, cube.Frame.Along(right) / HalfFace, cube.Frame.Along(down) / HalfFace));
                canvas.DrawPath(PathOf(cube.Material.Markings[face]), ink);
                canvas.Restore();
            }
        }
    }

    /// <summary>Covers the jagged edge of the triangles with a thin line round the convex hull of their points.</summary>
    private void DrawOutline(SKCanvas canvas)
    {
        points.CopyTo(sorted, 0);
        sorted.AsSpan().Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        int count = 0;
        for (int half = 0; half < 2; half++)
        {
            int start = count;
            foreach (var point in sorted)
            {
                while (count >= start + 2 && Turn(hull[count - 2], hull[count - 1], point) <= 0)
                {
                    count--;
                }

                hull[count++] = point;
            }

            Array.Reverse(sorted);
        }

        canvas.DrawPoints(SKPointMode.Polygon, hull[..count], outline);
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
