namespace Kesp.Engine;

/// <summary>
/// Immediate-mode controls for debugging panels: each call draws one control and answers what the finger did to it.
/// Rectangles are in GUI points from the top left corner of the view or scroll view, y down.
/// </summary>
public sealed partial class Gui
{
    private const float Padding = 6, Corner = 12, TickBox = 44, TextInset = 18, SmallestText = 0.5f, DisabledAlpha = 0.35f;

    private static readonly Color TextColor = Color.FromRgb(0xF6F1E7), HeadingColor = Color.FromRgb(0xEACA8A);
    private static readonly Color Accent = Color.FromRgb(0x1BA4B8);
    private static readonly Color Raised = Color.FromRgb(0x33425A), Sunken = Color.FromRgb(0x161F2E);

    private readonly UprightOverlay overlay;
    private readonly GuiPointer pointer = new();
    private readonly GuiNode root;
    private View view;

    internal Gui(Scene scene)
    {
        overlay = new UprightOverlay(scene, UprightOverlay.Layer.Gui);
        root = new GuiNode(overlay.Root);
    }

    public float FontSize { get; set; } = 24;

    /// <summary>While false, controls are greyed out and deaf. Each pass begins enabled.</summary>
    public bool Enabled { get; set; }

    /// <summary>Whether a toggle or button has been worked in this pass.</summary>
    public bool Changed { get; private set; }

    internal SceneObject Root => overlay.Root;

    public void Label(Rect rect, string text) => Text(rect, text, HeadingColor);

    public void Box(Rect rect) => Fill(rect, Sunken);

    public void DrawTexture(Rect rect, Texture texture) => Place<RawImage>(rect)?.Texture = texture;

    /// <summary>True in the pass in which it is clicked.</summary>
    public bool Button(Rect rect, string text)
    {
        Fill(Inset(rect, Padding, Padding), IsHeld(rect) ? Accent : Raised);
        Text(Inset(rect, Padding + TextInset, 0), text, TextColor);
        return IsClicked(rect);
    }

    /// <summary>Gives the value back, flipped when the row was clicked.</summary>
    public bool Toggle(Rect rect, bool isOn, string text)
    {
        isOn ^= IsClicked(rect);
        var box = new Rect(rect.X + Padding, rect.Center.Y - TickBox / 2, TickBox, TickBox);
        Fill(rect, IsHeld(rect) ? Sunken : Color.Clear);
        Fill(box, isOn ? Accent : Raised);
        Text(box, isOn ? "✓" : "", TextColor, TextAnchor.MiddleCenter, TickBox * 0.75f);
        Text(rect with { X = box.XMax + TextInset, Width = rect.XMax - box.XMax - TextInset }, text, TextColor);
        return isOn;
    }

    /// <param name="size">The points that must fit on the screen.</param>
    /// <param name="listens">False for a pass that takes no touches.</param>
    internal void BeginPass(Vector2 size, bool listens)
    {
        var fit = overlay.ViewSize / size;
        overlay.Fit(Math.Min(fit.X, fit.Y));
        if (listens)
        {
            pointer.Read(Root.Scene.Input.Touches, Root.UiRect);
        }
        else
        {
            pointer.Forget();
        }

        view = new View(root, Vector2.Zero, Vector2.Zero, new Rect(Vector2.Zero, Root.UiRect.Size));
        BeginScrollPass();
        Enabled = true;
        Changed = false;
    }

    internal void EndPass() => root.Finish();

    private static Rect Inset(Rect rect, float x, float y) => new(rect.X + x, rect.Y + y, rect.Width - 2 * x, rect.Height - 2 * y);

    private bool IsHeld(Rect rect) => Enabled && pointer.IsHolding(view.Visible(rect));

    private bool IsClicked(Rect rect)
    {
        bool isClicked = Enabled && pointer.TakeClick(view.Visible(rect));
        Changed |= isClicked;
        return isClicked;
    }

    /// <summary>Null for what is scrolled out of sight.</summary>
    private T? Place<T>(Rect rect) where T : Component, new() =>
        view.Visible(rect) is { Width: > 0, Height: > 0 } ? view.Next(rect).As<T>() : null;

    private Color Shade(Color color) => Enabled ? color : color.WithAlpha(color.A * DisabledAlpha);

    private void Fill(Rect rect, Color color, float radius = Corner)
    {
        if (Place<RoundedFill>(rect) is { } fill)
        {
            fill.Color = Shade(color);
            fill.Radius = radius;
        }
    }

    private void Text(Rect rect, string text, Color color, TextAnchor alignment = TextAnchor.MiddleLeft, float? size = null)
    {
        // A text shrinks rather than run out of the view.
        if (Place<Label>(rect with { Width = Math.Min(rect.Width, view.Clip.XMax - view.Origin.X - rect.X) }) is { } label)
        {
            label.Text = text;
            label.Color = Shade(color);
            label.Alignment = alignment;
            label.FontSize = size ?? FontSize;
            label.MinScale = SmallestText;
        }
    }

    /// <summary>Where controls go at the moment.</summary>
    /// <param name="Node">Their parent.</param>
    /// <param name="Scroll">The point of their space that lies at the node's corner.</param>
    /// <param name="Origin">The origin of their space, in the whole GUI's points.</param>
    /// <param name="Clip">What shows, in the whole GUI's points.</param>
    private readonly record struct View(GuiNode Node, Vector2 Scroll, Vector2 Origin, Rect Clip)
    {
        public GuiNode Next(Rect rect) => Node.Next(new Rect(rect.Min - Scroll, rect.Size));

        /// <summary>The part of a control that shows, in the whole GUI's points.</summary>
        public Rect Visible(Rect rect)
        {
            var min = Vector2.Max(rect.Min + Origin, Clip.Min);
            return new Rect(min, Vector2.Min(rect.Max + Origin, Clip.Max) - min);
        }
    }
}
