namespace Kesp.Engine;

// Scroll views. They nest, and scroll up and down by dragging either the content or the bar.
public sealed partial class Gui
{
    private readonly Stack<View> outerViews = new();
    private int scrollViewCount;
    private Grip? grip;

    /// <summary>How wide the strip is in which a finger takes hold of the bar.</summary>
    public float ScrollBarWidth { get; set; } = 40;

    /// <summary>Until <see cref="EndScrollView"/>, controls lie in a content of that size. Gives the new scroll position.</summary>
    public Vector2 BeginScrollView(Rect rect, Vector2 scrollPosition, Vector2 contentSize)
    {
        int id = scrollViewCount++;
        float range = contentSize.Y - rect.Height;
        var scroll = Vector2.Zero;
        if (range > 0)
        {
            rect = rect with { Width = rect.Width - ScrollBarWidth };
            scroll.Y = Scroll(id, rect, scrollPosition.Y, range);
        }

        var node = view.Next(rect);
        node.As<Mask>();
        outerViews.Push(view);
        view = new View(node, scroll, view.Origin + rect.Min - scroll, view.Visible(rect));
        return scroll;
    }

    public void EndScrollView() => view = outerViews.Pop();

    private void BeginScrollPass()
    {
        outerViews.Clear();
        scrollViewCount = 0;
        grip = pointer.IsDown && !pointer.IsNewPress ? grip : null;
    }

    /// <summary>Follows the finger and draws the bar to the right of the port.</summary>
    private float Scroll(int id, Rect port, float position, float range)
    {
        var bar = port with { X = port.XMax, Width = ScrollBarWidth };
        float thumbLength = Math.Max(Math.Min(ScrollBarWidth, bar.Height / 2), bar.Height * bar.Height / (bar.Height + range));
        float contentPerThumb = range / (bar.Height - thumbLength);
        position = Math.Clamp(position, 0, range);
        if (pointer.IsNewPress && view.Visible(bar).Contains(pointer.PressedAt))
        {
            // Beside the thumb, its middle jumps to the finger.
            float fromThumbTop = pointer.PressedAt.Y - view.Origin.Y - bar.Y - position / contentPerThumb;
            float jump = fromThumbTop >= 0 && fromThumbTop <= thumbLength ? 0 : fromThumbTop - thumbLength / 2;
            grip = new Grip(id, position + jump * contentPerThumb, IsOnBar: true);
        }
        else if (pointer.IsNewPress && view.Visible(port).Contains(pointer.PressedAt))
        {
            // A view inside this one comes later in the pass and takes the grip over.
            grip = new Grip(id, position, IsOnBar: false);
        }

        var held = grip?.ViewId == id ? grip : null;
        if (held is { } hold && (hold.IsOnBar || pointer.IsDragging))
        {
            float moved = pointer.Position.Y - pointer.PressedAt.Y;
            position = Math.Clamp(hold.StartPosition + moved * (hold.IsOnBar ? contentPerThumb : -1), 0, range);
        }

        var track = Inset(bar, ScrollBarWidth * 0.3f, 0);
        var thumb = track with { Y = track.Y + position / contentPerThumb, Height = thumbLength };
        Fill(Inset(track, 0, Padding), Sunken, track.Width / 2);
        Fill(Inset(thumb, 0, Padding), held is { IsOnBar: true } ? Accent : Raised, track.Width / 2);
        return position;
    }

    /// <summary>The finger's hold on a scroll view, which is known by its place in the pass.</summary>
    private readonly record struct Grip(int ViewId, float StartPosition, bool IsOnBar);
}
