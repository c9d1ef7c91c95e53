namespace Kesp.Art;

/// <summary>Smooth paints in a few words: <c>canvas.DrawCircle(8, 8, 6, Paints.Fill(Palette.Ink).Blurred(2))</c>.</summary>
internal static class Paints
{
    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true };

    public static SKPaint Fill(SKShader shader) => new() { Shader = shader, IsAntialias = true };

    /// <summary>A line with round ends and corners.</summary>
    public static SKPaint Stroke(SKColor color, float width) => Fill(color).Stroked(width);

    /// <summary>Evenly spaced colours from one point to another.</summary>
    public static SKPaint Linear(SKPoint from, SKPoint to, params SKColor[] colors) =>
        Fill(SKShader.CreateLinearGradient(from, to, colors, SKShaderTileMode.Clamp));

    public static SKPaint Vertical(float top, float bottom, params SKColor[] colors) => Linear(new(0, top), new(0, bottom), colors);

    /// <summary>Evenly spaced colours from the centre outwards.</summary>
    public static SKPaint Radial(SKPoint center, float radius, params SKColor[] colors) =>
        Fill(SKShader.CreateRadialGradient(center, radius, colors, SKShaderTileMode.Clamp));

    public static SKPaint Stroked(this SKPaint paint, float width)
    {
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = width;
        paint.StrokeCap = SKStrokeCap.Round;
        paint.StrokeJoin = SKStrokeJoin.Round;
        return paint;
    }

    /// <summary>For shadows and glows, which reach about three times <paramref name="sigma"/> beyond the shape.</summary>
    public static SKPaint Blurred(this SKPaint paint, float sigma)
    {
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return paint;
    }

    public static SKPaint Blended(this SKPaint paint, SKBlendMode mode)
    {
        paint.BlendMode = mode;
        return paint;
    }

    /// <summary>Draws a shape given as SVG path data.</summary>
    public static void DrawPath(this SKCanvas canvas, string pathData, SKPaint paint)
    {
        using var path = SKPath.ParseSvgPathData(pathData) ?? throw new FormatException($"Not a path: {pathData}");
        canvas.DrawPath(path, paint);
    }
}
