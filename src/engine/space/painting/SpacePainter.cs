using SkiaSharp;

namespace Kesp.Engine;

/// <summary>Paints a snapshot: the room, the shadows on it, then the cubes from the back to the front.</summary>
internal sealed class SpacePainter(Font font) : IDisposable
{
    private readonly RoomPainter room = new();
    private readonly ShadowPainter shadows = new();
    private readonly CubePainter cubes = new(font);
    private readonly DepthOrder order = new();

    public void Draw(SKCanvas canvas, SpaceSnapshot snapshot, SpaceCamera camera, SKColor background)
    {
        var perspective = new Perspective(camera.FocalLength);
        room.Draw(canvas, snapshot, perspective, new Rect(-camera.ViewSize / 2, camera.ViewSize).ToSkia(), background);
        foreach (var wall in snapshot.Walls)
        {
            foreach (var cube in snapshot.Cubes)
            {
                shadows.Draw(canvas, cube, wall.Frame, snapshot.ToKeyLight, perspective);
            }
        }

        foreach (int index in order.BackToFront(snapshot.Cubes))
        {
            cubes.Draw(canvas, snapshot.Cubes[index], snapshot, perspective);
        }
    }

    public void Dispose()
    {
        room.Dispose();
        shadows.Dispose();
        cubes.Dispose();
    }
}
