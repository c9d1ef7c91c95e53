/*
 * Draws the fixed parts of a controller: stretchable backings, touch markers, the layers of the
 * home and microphone buttons, and the icons of a link widget. Make names the pictures and passes
 * them to one of two local functions, which differ only in density. Coordinates run from the
 * middle of the picture. The layers of a button are separate files of equal size around that
 * middle, so they line up when placed over each other.
 */
using static Kesp.Art.Palette;

namespace Kesp.Art;

/// <summary>The parts of the controller that no skin replaces. What the application tints is drawn in white and grey.</summary>
internal sealed class SurfaceFittings : ISubject
{
    private const int HomeSize = 64, WidgetIconSize = 32;

    public string Name => "surface";

    public void Make(Studio studio)
    {
        void Picture(string name, int size, Action<SKCanvas> draw) => studio.Centered($"scene/{name}.png", size, 3, draw);

        // A nine-slice picture is shrunk without averaging, so it holds no more pixels than come out smooth.
        void Sliced(string name, int size, Action<SKCanvas> draw) => studio.Centered($"scene/{name}.png", size, 2, draw);

        Sliced("bevel", 48, Bevel);
        // The shape ends at 42 and the picture at 60, so the blur of 6 has 18 to fade out in
        // before the edge would cut it.
        Sliced("area-shadow", 120, canvas =>
            canvas.DrawRoundRect(-42, -42, 84, 84, 12, 12, Paints.Fill(Black.Fade(0.45f)).Blurred(6)));
        Sliced("plate", 32, canvas => canvas.DrawRoundRect(-16, -16, 32, 32, 12, 12, Paints.Fill(White)));
        // The default point is (0, 0), the middle of the picture. The disc is most transparent
        // there and turns solid white at its rim.
        Picture("dead-zone", 128, canvas => canvas.Circle(64, Paints.Radial(default, 64, White.Fade(0.6f), White.Fade(0.7f), White)));
        Picture("locator", 44, Locator);
        Picture("touch-dot", 64, TouchDot);

        Picture("home-base", HomeSize, canvas => Socket(canvas, 25.5f));
        // The ring covers 20.2 to 22.2, between the face's edge at 18.8 and the socket's inner
        // edge at 24.3. Changing one of these radii can hide the light or push it onto the rim.
        Picture("home-light", HomeSize, canvas =>
        {
            canvas.Circle(21.2f, Paints.Stroke(White.Fade(0.6f), 3).Blurred(1.5f));
            canvas.Circle(21.2f, Paints.Stroke(White, 2));
        });
        Picture("home-face", HomeSize, canvas => canvas.Circle(18.8f, Paints.Radial(default, 19, White, Ivory, Ivory.Mix(Ink, 0.12f))));
        Picture("home-pressed", HomeSize, canvas => canvas.Circle(18, Paints.Fill(Ivory.Mix(Teal, 0.5f))));
        Picture("home-menu", 24, canvas => canvas.DrawPath("M-7.5-6H7.5M-7.5 0H7.5M-7.5 6H7.5", Paints.Stroke(Ink, 2.4f)));
        Picture("home-back", 24, canvas => canvas.DrawPath("M8 0H-8M-1.5-6.5L-8 0L-1.5 6.5", Paints.Stroke(Ink, 2.6f)));

        Picture("mic-base", 40, canvas => Socket(canvas, 15));
        Picture("mic-lamp", 40, canvas =>
        {
            canvas.DrawLine(0, -6, 0, -1, Paints.Stroke(White, 5.4f));
            canvas.DrawPath("M-5.6-1a5.6 5.6 0 0 0 11.2 0M0 4.8V8.4", Paints.Stroke(White, 1.6f));
        });

        // One paint serves three of the pictures below, so a setting changed for one of them would
        // carry over to the next.
        var line = Paints.Stroke(White, 2.4f);
        Picture("link-phone", WidgetIconSize, canvas =>
            canvas.DrawPath("M-4-12H4q3 0 3 3V9q0 3-3 3H-4q-3 0-3-3V-9q0-3 3-3ZM-1.5 8H1.5", line));
        Picture("link-wifi", WidgetIconSize, canvas => canvas.At(0, 8.5f, () => Brand.Radio(canvas, White), 0.8f));
        Picture("link-connect", WidgetIconSize, canvas => canvas.DrawPath("M-6-9L9 0L-6 9Z", line));
        Picture("link-disconnect", WidgetIconSize, canvas => canvas.DrawRoundRect(-8, -8, 16, 16, 2.5f, 2.5f, line));
        Picture("link-broken-heart", WidgetIconSize, canvas =>
        {
            canvas.DrawPath(HintIcons.Heart, Paints.Fill(Coral));
            // Clear removes the heart's pixels along the crack, so the background shows through
            // it. The crack must follow the heart, and its own color has no effect.
            canvas.DrawPath("M1-8L-2.5-2L2.5 1.5L-.5 6L0 12", Paints.Stroke(White, 1.8f).Blended(SKBlendMode.Clear));
        });
    }

    /// <summary>
    /// Goes from light to dark, and what stays visible of a layer is the edge that the next one
    /// leaves uncovered. Only the innermost is blurred, which softens the step into the middle.
    /// </summary>
    private static void Bevel(SKCanvas canvas)
    {
        var rect = new SKRect(-24, -24, 24, 24);
        canvas.Rounded(rect, 13, 0, Paints.Fill(White));
        canvas.Rounded(rect, 13, 1.5f, Paints.Fill(White.Mix(Black, 0.4f)));
        canvas.Rounded(rect, 13, 5, Paints.Fill(White.Mix(Black, 0.62f)).Blurred(1.5f));
    }

    private static void Socket(SKCanvas canvas, float radius)
    {
        // The same radius as the rim drawn over it, so only the blurred part outside shows as a
        // shadow. The last disc is 1.2 smaller and leaves a lighter rim of that width.
        canvas.Circle(radius, Paints.Fill(Black.Fade(0.45f)).Blurred(1.6f));
        canvas.Circle(radius, Paints.Fill(Ink.Mix(White, 0.22f)));
        canvas.Circle(radius - 1.2f, Paints.Fill(Ink));
    }

    // Points along the x axis.
    private static void Locator(SKCanvas canvas)
    {
        const string Arrow = "M-9-13L13 0L-9 13L-4 0Z";
        canvas.DrawPath(Arrow, Paints.Stroke(Black.Fade(0.5f), 5).Blurred(2));
        // Half of the stroke's width of 5 lies inside the arrow and is covered by the teal fill,
        // which leaves a white border of 2.5. Filling first would make the arrow look thinner.
        canvas.DrawPath(Arrow, Paints.Stroke(White, 5));
        canvas.DrawPath(Arrow, Paints.Fill(Teal));
    }

    private static void TouchDot(SKCanvas canvas)
    {
        canvas.Circle(24, Paints.Stroke(Black.Fade(0.35f), 4).Blurred(2));
        // The fill is translucent, so what lies under the dot stays visible. The shadow comes
        // first so that the white ring lies clean on top of it.
        canvas.Circle(24, Paints.Fill(Teal.Fade(0.35f)));
        canvas.Circle(24, Paints.Stroke(White, 2.5f));
        canvas.Circle(4, Paints.Fill(White));
    }
}
