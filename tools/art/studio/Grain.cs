namespace Kesp.Art;

/// <summary>Repeatable noise, for stone, wood and sky.</summary>
internal static class Grain
{
    /// <summary>From 0 to 1, unrelated from one cell to the next.</summary>
    public static float Hash(int x, int y)
    {
        uint hash = (uint)x * 0x8DA6B343 + (uint)y * 0xD8163841;
        hash = (hash ^ (hash >> 15)) * 0x2C1B3C6D;
        hash = (hash ^ (hash >> 13)) * 0x297A2D39;
        return (hash ^ (hash >> 16)) / (float)uint.MaxValue;
    }

    /// <summary>From 0 to 1, changing smoothly over about one unit.</summary>
    public static float Smooth(float x, float y)
    {
        int column = (int)MathF.Floor(x), row = (int)MathF.Floor(y);
        float across = Step(0, 1, x - column), down = Step(0, 1, y - row);
        return float.Lerp(
            float.Lerp(Hash(column, row), Hash(column + 1, row), across),
            float.Lerp(Hash(column, row + 1), Hash(column + 1, row + 1), across),
            down);
    }

    /// <summary>Layers of <see cref="Smooth"/>, each turned, twice as fine and half as strong as the last.</summary>
    public static float Clouds(float x, float y, int layers = 5)
    {
        float sum = 0, weight = 1, total = 0;
        for (int i = 0; i < layers; i++, weight /= 2)
        {
            sum += weight * Smooth(x, y);
            total += weight;
            (x, y) = (1.6f * x - 1.2f * y + 17, 1.2f * x + 1.6f * y + 31);
        }

        return sum / total;
    }

    /// <summary>Eases from 0 at <paramref name="from"/> to 1 at <paramref name="to"/>.</summary>
    public static float Step(float from, float to, float value)
    {
        float t = Math.Clamp((value - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Covers a rectangle at the origin with a colour worked out for each point.</summary>
    public static void Shade(this SKCanvas canvas, int width, int height, Func<float, float, SKColor> colorAt)
    {
        var pixels = new SKColor[width * height];
        Parallel.For(0, pixels.Length, i => pixels[i] = colorAt(i % width, i / width));
        using var bitmap = new SKBitmap(width, height) { Pixels = pixels };
        using var image = SKImage.FromBitmap(bitmap);
        canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default);
    }
}
