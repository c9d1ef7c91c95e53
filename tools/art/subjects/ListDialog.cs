/*
 * Draws the pieces from which a list dialog is put together: backgrounds, button and field
 * backings, slider parts, a page dot and two families of icons. Make sends them all through its
 * local Save, which adds the folder and the usual density. Shapes with several layers have their
 * own methods, and the icons come from tables of path strings in a 26 by 26 space. Coordinates
 * start at the top left corner, and later layers cover earlier ones.
 */
namespace Kesp.Art;

/// <summary>The parts of a list dialog: panels, backings, the slider, page dots and icons.</summary>
internal sealed class ListDialog : ISubject
{
    private const int Density = 4;

    /// <summary>The side of a nine-slice backing, and of an icon.</summary>
    private const int Backing = 30, Icon = 26;

    private static readonly SKColor Umber = new(0xFF6B5630);

    private static readonly (string Name, string Path)[] DismissIcons =
    [
        ("back", "M15 7.5 L9.5 13 L15 18.5"),
        ("close", "M8.5 8.5 L17.5 17.5 M17.5 8.5 L8.5 17.5"),
        ("home", "M6.5 12.5 L13 6.8 L19.5 12.5 M8.5 11.5 V18.5 H17.5 V11.5"),
    ];

    /// <summary>
    /// The dots of warning, query and info are strokes only 0.1 long, so their size comes from the
    /// pen's width and line caps. Confirm and success share one mark and differ in color alone.
    /// </summary>
    private static readonly (string Name, SKColor Color, string Path)[] TypeIcons =
    [
        ("warning", new(0xFFE8A22E), "M13 7 V14 M13 18.6 V18.7"),
        ("confirm", Palette.Teal, "M7.5 13.5 L11.5 17.5 L18.5 9"),
        ("query", Palette.Teal, "M9.7 10 C10 5.8 16.6 6 16.4 10 C16.3 12.4 13 12.4 13 15 M13 19 V19.1"),
        ("info", Palette.Teal, "M13 12 V19 M13 7.4 V7.5"),
        ("error", Palette.Coral, "M8.5 8.5 L17.5 17.5 M17.5 8.5 L8.5 17.5"),
        ("success", Palette.Green, "M7.5 13.5 L11.5 17.5 L18.5 9"),
        ("blocked", Palette.Coral, "M7 13 H19"),
        ("edit", Palette.Ink, "M8 18 L8.8 14.8 L16 7.6 L18.4 10 L11.2 17.2 Z"),
    ];

    public string Name => "lists";

    public void Make(Studio studio)
    {
        void Save(string name, int width, int height, Action<SKCanvas> draw, int density = Density) =>
            studio.Png($"scene/lists/{name}.png", width, height, density, draw);

        // The panels are smooth gradients without fine detail, so density 1 is enough for them.
        Save("panel-landscape", 320, 240, canvas => Panel(canvas, 240), density: 1);
        Save("panel-portrait", 240, 320, canvas => Panel(canvas, 320), density: 1);
        Save("header", 8, 32, Header);
        Save("torn-edge", 320, 6, TornEdge, density: 2);
        Save("button", Backing, Backing, canvas => Button(canvas, radius: 8));
        // The radius of 13 exceeds half of the 24.5 wide face. Skia reduces such radii to fit, and
        // as the face is square the result is a circle.
        Save("button-round", Icon, Icon, canvas => Button(canvas, radius: Icon / 2f, Icon));
        // Takes the size and radius of the raised button, so the corners stay alike when one
        // picture replaces the other.
        Save("button-pressed", Backing, Backing,
            canvas => Well(canvas, Palette.Teal.Mix(Palette.White, 0.62f), Palette.Teal, radius: 8));
        // The fill is partly transparent, so the panel's color shows through the field.
        Save("field", Backing, Backing,
            canvas => Well(canvas, Palette.White.Fade(0.6f), Palette.Teal.Mix(Palette.Ivory, 0.4f), radius: 4));
        // The radius is half the height, so the ends are half circles and only the 4 units between
        // them are straight.
        Save("track", 12, 8, canvas => canvas.DrawRoundRect(0, 0, 12, 8, 4, 4, Paints.Fill(Palette.White)));
        Save("knob", Icon, Icon, Knob);
        Save("dot", 6, 6, canvas => canvas.DrawCircle(3, 3, 3, Paints.Fill(Palette.White)));
        foreach (var (name, path) in DismissIcons)
        {
            Save("dismiss-" + name, Icon, Icon, canvas => canvas.DrawPath(path, Paints.Stroke(Palette.Ink, 2.1f)));
        }

        foreach (var (name, color, path) in TypeIcons)
        {
            Save("type-" + name, Icon, Icon, canvas =>
            {
                canvas.DrawCircle(Icon / 2f, Icon / 2f, 12, Paints.Fill(color));
                canvas.DrawPath(path, Paints.Stroke(Palette.White, 2.4f));
            });
        }
    }

    private static void Panel(SKCanvas canvas, int height) =>
        canvas.DrawPaint(Paints.Vertical(0, height, Palette.Ivory, Palette.Ivory, Palette.Ivory.Mix(Palette.Amber, 0.22f)));

    private static void Header(SKCanvas canvas)
    {
        canvas.DrawRect(0, 0, 8, 30, Paints.Vertical(0, 30, Palette.Amber.Mix(Palette.White, 0.3f), Palette.Amber));
        // A shadow of 2 below the bar of 30, together the 32 that Make asks for. Its gradient is
        // placed in picture coordinates, hence 30 to 32 and not 0 to 2.
        canvas.DrawRect(0, 30, 8, 2, Paints.Vertical(30, 32, Umber.Fade(0.3f), Umber.Fade(0)));
    }

    /// <summary>
    /// Each tooth goes 5 across and 6 down, then 5 across and back up, so 32 of them span the width
    /// of 320 exactly. Width, height and count must change together.
    /// </summary>
    private static void TornEdge(SKCanvas canvas) =>
        canvas.DrawPath("M0 0" + string.Concat(Enumerable.Repeat(" l5 6 l5 -6", 32)) + " Z", Paints.Fill(Palette.White));

    /// <summary>Raised, with its shadow inside the picture.</summary>
    private static void Button(SKCanvas canvas, float radius, int side = Backing)
    {
        var face = new SKRect(0.75f, 0.25f, side - 0.75f, side - 1.25f);
        // The shadow ends 0.85 below the face, at 29.6 against 28.75 for a side of 30, and only
        // this strip and the soft blur show. It must be drawn before the face.
        canvas.DrawRoundRect(face with { Top = 2, Bottom = side - 0.4f }, radius, radius,
            Paints.Fill(Umber.Fade(0.32f)).Blurred(0.45f));
        canvas.DrawRoundRect(face, radius, radius,
            Paints.Vertical(0, side, Palette.White, Palette.White, Palette.Ivory.Mix(Palette.White, 0.5f)));
        canvas.DrawRoundRect(face, radius, radius, Paints.Stroke(Umber.Fade(0.22f), 0.5f));
    }

    private static void Well(SKCanvas canvas, SKColor fill, SKColor rim, float radius)
    {
        // The inset of 1 leaves room for the outer half of the rim, which would otherwise be cut
        // off at the picture's edge.
        var face = new SKRect(1, 1, Backing - 1, Backing - 1);
        canvas.DrawRoundRect(face, radius, radius, Paints.Fill(fill));
        canvas.DrawRoundRect(face, radius, radius, Paints.Stroke(rim, 1));
    }

    private static void Knob(SKCanvas canvas)
    {
        const float Center = Icon / 2f;
        // The shadow sits 1 lower than the disc and reaches 23.5 of 26, which leaves 2.5 for its
        // blur.
        canvas.DrawCircle(Center, Center + 1, 9.5f, Paints.Fill(Palette.Ink.Fade(0.4f)).Blurred(1));
        canvas.DrawCircle(Center, Center, 9.5f, Paints.Fill(Palette.White));
        canvas.DrawCircle(Center, Center, 4, Paints.Fill(Palette.Teal));
    }
}
