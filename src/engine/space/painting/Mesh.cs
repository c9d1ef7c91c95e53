using SkiaSharp;

namespace Kesp.Engine;

/// <summary>What the painters of walls, shadows and cubes have in common: colours as vectors, and shaded triangles.</summary>
internal static class Mesh
{
    public static Vector3 Rgb(this Color color) => new(color.R, color.G, color.B);

    public static SKColor ToSkia(this Vector3 rgb, float alpha = 1) => new Color(rgb.X, rgb.Y, rgb.Z, alpha).ToSkia();

    /// <summary>The corners of the triangles that cover a grid of points, which are numbered row by row.</summary>
    public static ushort[] Grid(int columns, int rows, int first = 0) =>
    [
        .. from row in Enumerable.Range(0, rows - 1)
           from column in Enumerable.Range(0, columns - 1)
           from offset in new[] { 0, 1, columns, 1, columns + 1, columns }
           select (ushort)(first + row * columns + column + offset),
    ];

    /// <summary>The colours blend across each triangle and multiply the paint's shader, if it has one. Edges are not smoothed.</summary>
    public static void Draw(SKCanvas canvas, SKPoint[] points, SKColor[] colors, ushort[] corners, SKPaint paint, SKPoint[]? texels = null)
    {
        using var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, points, texels, colors, corners);
        canvas.DrawVertices(vertices, texels is null ? SKBlendMode.Dst : SKBlendMode.Modulate, paint);
    }
}
