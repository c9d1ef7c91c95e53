namespace Kesp.Art;

/// <summary>Shapes that several subjects draw. Angles are degrees, clockwise from the top.</summary>
internal static class Shapes
{
    public static SKPoint Polar(float radius, float degrees) =>
        new(radius * MathF.Sin(float.DegreesToRadians(degrees)), -radius * MathF.Cos(float.DegreesToRadians(degrees)));

    public static void Circle(this SKCanvas canvas, float radius, SKPaint paint) => canvas.DrawCircle(0, 0, radius, paint);

    /// <summary>An arc about the origin that reaches <paramref name="halfAngle"/> to either side of the top.</summary>
    public static void TopArc(this SKCanvas canvas, float radius, float halfAngle, SKPaint paint) =>
        canvas.DrawArc(new SKRect(-radius, -radius, radius, radius), -90 - halfAngle, 2 * halfAngle, false, paint);

    /// <summary>Draws the same thing several times, turned evenly about the origin.</summary>
    public static void Around(this SKCanvas canvas, int count, Action<int> draw, float firstAngle = 0)
    {
        for (int i = 0; i < count; i++)
        {
            using var restore = new SKAutoCanvasRestore(canvas);
            canvas.RotateDegrees(firstAngle + 360f * i / count);
            draw(i);
        }
    }

    /// <summary>Draws with the origin moved, and scaled about the new origin.</summary>
    public static void At(this SKCanvas canvas, float x, float y, Action draw, float scale = 1)
    {
        using var restore = new SKAutoCanvasRestore(canvas);
        canvas.Translate(x, y);
        canvas.Scale(scale);
        draw();
    }

    /// <summary>A rounded rectangle that lies <paramref name="inset"/> within <paramref name="rect"/>, with concentric corners.</summary>
    public static void Rounded(this SKCanvas canvas, SKRect rect, float radius, float inset, SKPaint paint) =>
        canvas.DrawRoundRect(SKRect.Inflate(rect, -inset, -inset), Math.Max(0, radius - inset), Math.Max(0, radius - inset), paint);

    public static void Star(this SKCanvas canvas, int points, float outer, float inner, SKPaint paint)
    {
        var corners = Enumerable.Range(0, 2 * points).Select(i => Polar(i % 2 == 0 ? outer : inner, 180f * i / points));
        canvas.DrawPath($"M{string.Join('L', corners.Select(p => FormattableString.Invariant($"{p.X} {p.Y}")))}Z", paint);
    }

    /// <summary>Evenly spaced colours once around the origin.</summary>
    public static SKPaint Sweep(params SKColor[] colors) => Paints.Fill(SKShader.CreateSweepGradient(default, colors));

    /// <summary>A square picture with the origin in its middle.</summary>
    public static void Centered(this Studio studio, string path, int size, int density, Action<SKCanvas> draw) =>
        studio.Png(path, size, size, density, canvas => canvas.At(size / 2f, size / 2f, () => draw(canvas)));
}
