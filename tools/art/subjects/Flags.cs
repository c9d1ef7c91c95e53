/*
 * Draws small flags, one picture for each entry of a table that pairs a country code with a
 * drawing callback. Make wraps every callback in the same frame: a rounded clip before it and a
 * faint outline after it. Plain striped flags call Rows or Columns straight from the table, and
 * the others have a method that lays such stripes first and then adds details. Coordinates are in
 * a 24 by 16 space from the top left corner.
 */
using static Kesp.Art.Palette;

namespace Kesp.Art;

/// <summary>The flags of the language list, reduced to what shows at their size.</summary>
internal sealed class Flags : ISubject
{
    private const int Width = 24, Height = 16, Density = 4;

    /// <summary>
    /// The code becomes the file name, so it must be unique here; a repeated one would write to the
    /// same path.
    /// </summary>
    private static readonly (string Country, Action<SKCanvas> Draw)[] All =
    [
        ("us", UnitedStates),
        ("gb", UnitedKingdom),
        ("es", Spain),
        ("mx", Mexico),
        ("br", Brazil),
        ("fr", canvas => Columns(canvas, 0xFF0055A4, White, 0xFFEF4135)),
        ("it", canvas => Columns(canvas, 0xFF009246, White, 0xFFCE2B37)),
        ("de", canvas => Rows(canvas, 0xFF151515, 0xFFDD0000, 0xFFFFCE00)),
        ("nl", canvas => Rows(canvas, 0xFFAE1C28, White, 0xFF21468B)),
        ("pl", canvas => Rows(canvas, White, 0xFFDC143C)),
    ];

    public string Name => "flags";

    public void Make(Studio studio)
    {
        var outline = new SKRoundRect(SKRect.Create(Width, Height), 2);
        foreach (var (country, draw) in All)
        {
            studio.Png($"packaged/Dialogs/LanguageFlags/{country}.png", Width, Height, Density, canvas =>
            {
                // The callbacks fill square corners and may draw past the edges, so the clip has
                // to be set first. It still holds for the outline, of which only the inner half,
                // 0.5 wide, remains.
                canvas.ClipRoundRect(outline, antialias: true);
                draw(canvas);
                canvas.DrawRoundRect(outline, Paints.Stroke(Ink.Fade(0.25f), 1));
            });
        }
    }

    private static void Rows(SKCanvas canvas, params SKColor[] colors)
    {
        for (int i = 0; i < colors.Length; i++)
        {
            // Each band is a full Height tall and runs on under the next, so no seam can show
            // between them; the colors must be opaque for this. The cast keeps fractions: three
            // bands start at 0, 5.33 and 10.67, not at 0, 5 and 10.
            canvas.DrawRect(0, (float)Height * i / colors.Length, Width, Height, Paints.Fill(colors[i]));
        }
    }

    private static void Columns(SKCanvas canvas, params SKColor[] colors)
    {
        for (int i = 0; i < colors.Length; i++)
        {
            canvas.DrawRect((float)Width * i / colors.Length, 0, Width, Height, Paints.Fill(colors[i]));
        }
    }

    private static void UnitedStates(SKCanvas canvas)
    {
        // Even stripes are red, so of the thirteen the first and the last are red.
        Rows(canvas, [.. Enumerable.Range(0, 13).Select(i => i % 2 == 0 ? new SKColor(0xFFB22234) : White)]);
        // The blue field is seven stripes deep, 16 * 7 / 13 = 8.6, so its lower edge meets a
        // stripe's edge.
        canvas.DrawRect(0, 0, 11, Height * 7 / 13f, Paints.Fill(0xFF3C3B6E));
        // Walks a grid of 11 columns and 9 rows in steps of two. As 11 is odd, the rows alternate
        // between six stars in even columns and five in odd ones: i = 10 ends row 0 and i = 12 is
        // row 1, column 1. That makes 5 * 6 + 4 * 5 = 50.
        for (int i = 0; i < 9 * 11; i += 2)
        {
            canvas.DrawCircle(1.2f + i % 11 * 0.88f, 1.1f + i / 11 * 0.82f, 0.33f, Paints.Fill(White));
        }
    }

    private static void UnitedKingdom(SKCanvas canvas)
    {
        const string Cross = "M12 0V16M0 8H24";
        SKColor red = 0xFFC8102E;
        Rows(canvas, 0xFF012169);
        canvas.DrawPath("M0 0L24 16M24 0L0 16", Paints.Stroke(White, 3.2f));
        // The red diagonals break at the middle: left of it they lie 0.6 below the white ones'
        // center line, right of it 0.6 above. The upright cross, drawn later, hides the break.
        canvas.DrawPath("M0 .6L12 8.6M12 7.4L24 15.4M24-.6L12 7.4M12 8.6L0 16.6", Paints.Stroke(red, 1.05f));
        canvas.DrawPath(Cross, Paints.Stroke(White, 5.3f));
        canvas.DrawPath(Cross, Paints.Stroke(red, 3.2f));
    }

    private static void Spain(SKCanvas canvas)
    {
        SKColor red = 0xFFAA151B, yellow = 0xFFF1BF00;
        // Naming yellow twice makes the middle band 8 high between red bands of 4.
        Rows(canvas, red, yellow, yellow, red);
        canvas.DrawPath("M6 6.6H9.4V9.2a1.7 1.5 0 0 1-3.4 0ZM6.4 6.2L6.1 5.2L7.7 4.8L9.3 5.2L9 6.2Z", Paints.Fill(red));
        // The path crosses itself at (7.7, 8.4), so one outline lightens two opposite quarters of
        // the shield, upper right and lower left.
        canvas.DrawPath("M7.7 6.6H9.4V8.4H6V9.2a1.7 1.5 0 0 0 1.7 1.5Z", Paints.Fill(White.Fade(0.7f)));
        canvas.DrawPath("M4.9 6.8V10.4M10.5 6.8V10.4", Paints.Stroke(Ivory, 0.7f));
    }

    private static void Mexico(SKCanvas canvas)
    {
        Columns(canvas, 0xFF006847, White, 0xFFCE1126);
        canvas.DrawPath("M9.3 8.2a2.7 2.7 0 0 0 5.4 0", Paints.Stroke(0xFF4C8C3C, 0.7f));
        canvas.DrawPath("M10.3 6.6L11.2 5.8L11.8 6.4L12.4 5Q14.4 6 14 9L12.6 8.8L11.8 9.8L11.2 8L11 6.9Z", Paints.Fill(0xFF7A4A21));
    }

    private static void Brazil(SKCanvas canvas)
    {
        Rows(canvas, 0xFF009C3B);
        canvas.DrawPath("M2.2 8L12 1.8L21.8 8L12 14.2Z", Paints.Fill(0xFFFFDF00));
        canvas.DrawCircle(12, 8, 3.8f, Paints.Fill(0xFF002776));
        // Both ends of the band stop about 3.5 from the disc's center, inside its radius of 3.8.
        canvas.DrawPath("M8.7 7Q12.4 6.4 15.4 8.9", Paints.Stroke(White, 0.7f));
    }
}
