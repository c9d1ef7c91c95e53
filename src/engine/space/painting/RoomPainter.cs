using SkiaSharp;

namespace Kesp.Engine;

/// <summary>Paints the lit walls, and keeps them as window pixels: in most frames only the cubes move.</summary>
internal sealed class RoomPainter : IDisposable
{
    /// <summary>Points along each side of a wall: enough that the picture looks straight and the light smooth.</summary>
    private const int Points = 13;

    /// <summary>Multiplying can only darken, so a wall shows its picture as it is under this much light.</summary>
    private const float FullLight = 1.3f;

    private static readonly ushort[] Corners = Mesh.Grid(Points, Points);

    private readonly SKPoint[] points = new SKPoint[Points * Points], texels = new SKPoint[Points * Points];
    private readonly SKColor[] colors = new SKColor[Points * Points];
    private (int RoomVersion, SKMatrix ToWindow, SKColor Background) keptFor;
    private SKImage? kept;

    public void Draw(SKCanvas canvas, SpaceSnapshot snapshot, Perspective perspective, SKRect picture, SKColor background)
    {
        var toWindow = canvas.TotalMatrix;
        var pixels = SKRectI.Round(toWindow.MapRect(picture));
        if (kept is null || keptFor != (snapshot.RoomVersion, toWindow, background))
        {
            using var surface = SKSurface.Create(new SKImageInfo(Math.Max(1, pixels.Width), Math.Max(1, pixels.Height)));
            surface.Canvas.Clear(background);
            surface.Canvas.SetMatrix(toWindow.PostConcat(SKMatrix.CreateTranslation(-pixels.Left, -pixels.Top)));
            foreach (var wall in snapshot.Walls)
            {
                Draw(surface.Canvas, wall, snapshot, perspective);
            }

            kept?.Dispose();
            kept = surface.Snapshot();
            keptFor = (snapshot.RoomVersion, toWindow, background);
        }

        canvas.ResetMatrix();
        canvas.DrawImage(kept, pixels.Left, pixels.Top, SKSamplingOptions.Default);
        canvas.SetMatrix(toWindow);
    }

    public void Dispose() => kept?.Dispose();

    private void Draw(SKCanvas canvas, in SeenWall wall, SpaceSnapshot snapshot, Perspective perspective)
    {
        for (int i = 0; i < points.Length; i++)
        {
            var fraction = new Vector2(i % Points, i / Points) / (Points - 1);
            var point = wall.Frame.Center + wall.Frame.Along(new Vector3(2 * fraction.X - 1, 1 - 2 * fraction.Y, 0));
            points[i] = perspective.Project(point);
            texels[i] = new SKPoint(fraction.X * wall.Texture.PixelWidth, fraction.Y * wall.Texture.PixelHeight);
            colors[i] = (snapshot.LightAt(point, -wall.Frame.Z) / FullLight).ToSkia();
        }

        using var shader = wall.Texture.Image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear));
        using var paint = new SKPaint { Shader = shader };
        Mesh.Draw(canvas, points, colors, Corners, paint, texels);
    }
}
