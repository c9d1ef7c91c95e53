using SkiaSharp;

namespace Kesp.Engine;

/// <summary>Paints the lit walls, and keeps the pixels: in most frames only the cubes move.</summary>
internal sealed class RoomPainter : IDisposable
{
    /// <summary>Vertices along each side of a wall: enough that the picture looks straight and the light smooth.</summary>
    private const int Side = 13;

    /// <summary>A tint can only darken, so a wall shows its picture as it is under this much light.</summary>
    private const float FullLight = 1.2f;

    private static readonly int[] Corners = Raster.Grid(Side, Side), Outline = [0, Side - 1, Side * Side - 1, Side * (Side - 1), 0];

    private readonly Vertex[] vertices = new Vertex[Side * Side];
    private readonly Dictionary<Texture, Raster> textures = [];
    private readonly SKPaint seam = new() { IsAntialias = true, Color = SKColors.Black.WithAlpha(110), StrokeWidth = 1.5f };
    private (int RoomVersion, Raster Raster, Perspective Perspective, SKColor Background) keptFor;
    private uint[] kept = [];

    public void Draw(Raster raster, SpaceSnapshot snapshot, Perspective perspective, SKColor background)
    {
        if (keptFor == (snapshot.RoomVersion, raster, perspective, background))
        {
            kept.CopyTo(raster.Pixels);
            return;
        }

        raster.Canvas.Clear(background);
        foreach (var wall in snapshot.Walls)
        {
            Draw(raster, wall, snapshot, perspective);
        }

        Array.Resize(ref kept, raster.Pixels.Length);
        raster.Pixels.CopyTo(kept);
        keptFor = (snapshot.RoomVersion, raster, perspective, background);
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            texture.Dispose();
        }

        seam.Dispose();
    }

    private void Draw(Raster raster, in SeenWall wall, SpaceSnapshot snapshot, Perspective perspective)
    {
        var texture = PixelsOf(wall.Texture);
        for (int i = 0; i < vertices.Length; i++)
        {
            var fraction = new Vector2(i % Side, i / Side) / (Side - 1);
            var point = wall.Frame.Center + wall.Frame.Along(new Vector3(2 * fraction.X - 1, 1 - 2 * fraction.Y, 0));
            var light = Raster.Tint(snapshot.LightAt(point, -wall.Frame.Z) / FullLight);
            vertices[i] = new Vertex(perspective.Project(point), light, fraction * new Vector2(texture.Width - 1, texture.Height - 1));
        }

        raster.Fill(vertices, Corners, texture);

        // A smooth line hides the jagged edge.
        for (int i = 1; i < Outline.Length; i++)
        {
            raster.Canvas.DrawLine(vertices[Outline[i - 1]].Point, vertices[Outline[i]].Point, seam);
        }
    }

    private Raster PixelsOf(Texture texture)
    {
        if (!textures.TryGetValue(texture, out var pixels))
        {
            // Sampling takes two texels each way.
            textures[texture] = pixels = new Raster(Math.Max(2, texture.PixelWidth), Math.Max(2, texture.PixelHeight));
            pixels.Canvas.Clear();
            pixels.Canvas.DrawImage(texture.Image, SKRect.Create(pixels.Width, pixels.Height), SKSamplingOptions.Default);
        }

        return pixels;
    }
}
