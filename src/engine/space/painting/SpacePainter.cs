/*
 * Renders into an off-screen raster of the target's size in window pixels, then copies it to the
 * canvas. The painters share that raster and one perspective per call, and each draws over what
 * came before, so their order matters. The raster is kept between calls.
 */
using SkiaSharp;

namespace Kesp.Engine;

/// <summary>Paints a snapshot in window pixels: the room, the shadows on it, then the cubes from the back to the front.</summary>
internal sealed class SpacePainter(Font font) : IDisposable
{
    private readonly RoomPainter room = new();
    private readonly ShadowPainter shadows = new();
    private readonly CubePainter cubes = new(font);
    private readonly DepthOrder order = new();
    private Raster? raster;

    /// <summary>Fills <paramref name="rect"/> of the canvas with the camera's picture.</summary>
    public void Draw(SKCanvas canvas, SKRect rect, SpaceSnapshot snapshot, SpaceCamera camera, SKColor background)
    {
        var toWindow = canvas.TotalMatrix;
        var pixels = SKRectI.Round(toWindow.MapRect(rect));
        // With no raster yet, null differs from any width, so the first call makes one before
        // Height is read.
        if (raster?.Width != pixels.Width || raster.Height != pixels.Height)
        {
            raster?.Dispose();
            raster = new Raster(pixels.Width, pixels.Height);
        }

        // Applied left to right: an input y of ViewSize.Y / (2 * FocalLength) becomes -rect.Height
        // / 2, the top edge, as canvas y grows downwards. The last step makes the raster's corner
        // the origin.
        var perspective = new Perspective(
            Matrix3x2.CreateScale(new Vector2(rect.Width, -rect.Height) / camera.ViewSize * camera.FocalLength)
            * Matrix3x2.CreateTranslation(rect.MidX, rect.MidY)
            * new Matrix3x2(toWindow.ScaleX, toWindow.SkewY, toWindow.SkewX, toWindow.ScaleY, toWindow.TransX, toWindow.TransY)
            * Matrix3x2.CreateTranslation(-pixels.Left, -pixels.Top));
        room.Draw(raster, snapshot, perspective, background);
        foreach (var wall in snapshot.Walls)
        {
            foreach (var cube in snapshot.Cubes)
            {
                shadows.Draw(raster, cube, wall.Frame, snapshot.ToKeyLight, perspective);
            }
        }

        foreach (int index in order.BackToFront(snapshot.Cubes))
        {
            cubes.Draw(raster, snapshot.Cubes[index], snapshot, perspective);
        }

        // Rounding can make the raster reach past rect. The clip outlasts this call unless the
        // caller restores the canvas.
        canvas.ClipRect(rect);
        raster.CopyTo(canvas, pixels.Location);
    }

    public void Dispose()
    {
        room.Dispose();
        cubes.Dispose();
        raster?.Dispose();
    }
}
