using SkiaSharp;

namespace Kesp.Engine;

/// <summary>One graphic as it is to appear. Two equal items give the same pixels.</summary>
/// <param name="Graphic">What draws.</param>
/// <param name="ShapeVersion">The graphic's, at the time.</param>
/// <param name="Color">The graphic's, at the time.</param>
/// <param name="Rect">Its rectangle in its own space.</param>
/// <param name="ToWindow">From its own space to window pixels.</param>
/// <param name="Extent">The pixels that it would touch without the clip.</param>
/// <param name="Clip">What its masks leave.</param>
internal readonly record struct DrawItem(
    Graphic Graphic, int ShapeVersion, Color Color, Rect Rect, Matrix3x2 ToWindow, SKRectI Extent, Clip Clip)
{
    public SKRectI Bounds => SKRectI.Intersect(Extent, Clip.Bounds);
}

/// <summary>The pixels inside all masks; and, while the innermost one is at a slant, its rectangle and transform.</summary>
internal readonly record struct Clip(SKRectI Bounds, (Rect Rect, Matrix3x2 ToWindow)? Slanted = null);

/// <summary>Flattens a scene into the graphics that show, back to front.</summary>
internal sealed class DrawList
{
    /// <summary>Far enough outside any window, and small enough for integer arithmetic.</summary>
    private const float Reach = 1 << 20;

    public List<DrawItem> Items { get; } = [];

    /// <summary>Counts the collections, for the pictures that hear when they are drawn.</summary>
    private long pass;

    public static bool IsUpright(Matrix3x2 m) => Math.Abs(m.M12) + Math.Abs(m.M21) < 1e-4f || Math.Abs(m.M11) + Math.Abs(m.M22) < 1e-4f;

    public void Collect(SceneObject screen, Matrix3x2 screenToWindow, SKRectI window)
    {
        Items.Clear();
        pass++;
        AddChildren(screen, screenToWindow, Narrow(new Clip(window), screen.UiRect.Rect, screenToWindow));
    }

    private void AddChildren(SceneObject parent, Matrix3x2 parentToWindow, Clip clip)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].IsActiveSelf)
            {
                Add(children[i], children[i].UiRect.LocalToParent * parentToWindow, clip);
            }
        }
    }

    private void Add(SceneObject sceneObject, Matrix3x2 toWindow, Clip clip)
    {
        var rect = sceneObject.UiRect.Rect;
        var innerClip = clip;
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Mask { IsRunning: true })
            {
                innerClip = Narrow(clip, rect, toWindow);
            }
            else if (components[i] is Graphic { IsRunning: true } graphic)
            {
                Add(graphic, rect, toWindow, clip);
                if (graphic is CameraView { Camera.IsRunning: true } view)
                {
                    AddChildren(view.Camera.SceneObject, view.CameraToLocal * toWindow, Narrow(clip, rect, toWindow));
                }
            }
        }

        AddChildren(sceneObject, toWindow, innerClip);
    }

    private void Add(Graphic graphic, Rect rect, Matrix3x2 toWindow, Clip clip)
    {
        if (graphic.IsBlank || graphic.Extent(rect) is not { Width: > 0, Height: > 0 } extent)
        {
            return;
        }

        var covered = extent.Transformed(toWindow);
        if (!(covered.Width > 0 && covered.Height > 0))
        {
            return;
        }

        // An upright picture is fitted to whole pixels, which keeps its edges crisp and lets it move without being scaled again.
        bool snaps = graphic is not Label && IsUpright(toWindow);
        var pixels = snaps ? Round(covered) : SKRectI.Inflate(Round(covered), 2, 2);
        if (snaps)
        {
            toWindow *= Matrix3x2.CreateTranslation(-covered.Min)
                * Matrix3x2.CreateScale(pixels.Width / covered.Width, pixels.Height / covered.Height)
                * Matrix3x2.CreateTranslation(pixels.Left, pixels.Top);
        }

        if (pixels.IntersectsWith(clip.Bounds))
        {
            Items.Add(new DrawItem(graphic, graphic.ShapeVersion, graphic.Color, rect, toWindow, pixels, clip));
            graphic.NoteDrawn(pass, pixels.Width, pixels.Height);
        }
    }

    private static Clip Narrow(Clip clip, Rect rect, Matrix3x2 toWindow) =>
        new(SKRectI.Intersect(clip.Bounds, Round(rect.Transformed(toWindow))), IsUpright(toWindow) ? clip.Slanted : (rect, toWindow));

    private static SKRectI Round(Rect rect)
    {
        int left = Round(rect.X), top = Round(rect.Y);
        return new SKRectI(left, top, Math.Max(left + 1, Round(rect.XMax)), Math.Max(top + 1, Round(rect.YMax)));
    }

    private static int Round(float value) => (int)MathF.Floor(Math.Clamp(value, -Reach, Reach) + 0.5f);
}
