using SkiaSharp;

namespace Kesp.Engine;

/// <summary>
/// Fills its rectangle with its colour and shows over that the walls and cubes below its object, as its camera sees them.
/// It repaints only while something moves.
/// </summary>
public sealed class SpaceView : Graphic
{
    private SpaceSnapshot shown = new(), latest = new();
    private SpacePainter? painter;

    public required SpaceCamera Camera { get; init; }

    /// <summary>The way to the light that falls evenly on everything and casts the shadows, in the camera's axes.</summary>
    public required Vector3 ToKeyLight { get; init; }

    /// <summary>The room is painted over a fill of the colour.</summary>
    internal override bool FillsExtent => true;

    internal override void Draw(SKCanvas canvas, SKRect rect, SKPaint paint)
    {
        if (painter is null)
        {
            // A view that was enabled late in the frame has not had its late update yet.
            shown.Take(this);
            painter = new SpacePainter(Font.Bold(Scene.Files));
        }

        painter.Draw(canvas, rect, shown, Camera, paint.Color);
    }

    protected override void LateUpdate()
    {
        latest.Take(this);
        bool isRoomSame = latest.HasSameRoom(shown);
        if (!isRoomSame || !latest.HasSameCubes(shown))
        {
            latest.RoomVersion = shown.RoomVersion + (isRoomSame ? 0 : 1);
            (shown, latest) = (latest, shown);
            NoteShapeChanged();
        }
    }

    protected override void OnDisable()
    {
        painter?.Dispose();
        painter = null;
    }
}
