/*
 * Draws the brand's pictures as vector shapes and saves them under the scene folder through
 * Studio. Most are drawn about a central origin by way of Centered, while the two logos count from
 * the top left. Ring is the shared motif: the spinner, the suspended picture, the power badges and
 * the emblem differ in the colours they give its lights. Later shapes cover earlier ones, so
 * shadows and glows come first.
 */
using static Kesp.Art.Palette;

namespace Kesp.Art;

/// <summary>The logos, the window icon and the pictures of the status screens. The emblem is the disc in its ring of lights.</summary>
internal sealed class Brand : ISubject
{
    /// <summary>
    /// The size is in canvas units; at density 4 the 84 units become 336 pixels.
    /// </summary>
    private const int Lights = 8, EmblemSize = 84;
    private const float EmblemRadius = 32;

    private static readonly SKColor Aqua = new(0xFF4FD6E3);

    public string Name => "brand";

    public void Make(Studio studio)
    {
        studio.Png("scene/halvo-logo.png", 200, 76, 4, Wordmark);
        studio.Png("scene/kesp-logo.png", 104, 32, 4, MakersLogo);
        studio.Centered("scene/icon.png", 256, 1, WindowIcon);

        // It ends in plain navy all round, so that it may be stretched and turned on a navy ground.
        studio.Centered("scene/status-backdrop.png", 320, 1, canvas =>
        {
            // The centre lies 12 above the middle, so the radius of 148 just touches the top edge
            // at 160. Beyond the radius the last colour goes on, which keeps the edges navy.
            var glow = Paints.Radial(new(0, -12), 148, Navy.Mix(Teal, 0.2f), Navy.Mix(Teal, 0.13f), Navy.Mix(Teal, 0.04f), Navy);
            // Dithering breaks up the bands that such close dark shades would show.
            glow.IsDither = true;
            canvas.DrawPaint(glow);
        });
        // The light at the top is full and the rest grow clockwise towards it, from about 0.12 at
        // light 1 to 0.62 at light 7, like a tail behind a moving head.
        studio.Centered("scene/status-spinner.png", EmblemSize, 4, canvas =>
            Ring(canvas, EmblemRadius, 7, i => Aqua.Fade(i == 0 ? 1 : 0.12f + 0.7f * MathF.Pow(i / (float)Lights, 2.5f))));
        // The waves reach 24.8 above their origin and the dot 2.8 below it, so moving down by 11
        // centres the whole at 13.8 either way.
        studio.Centered("scene/status-search.png", EmblemSize, 4, canvas => canvas.At(0, 11, () => Radio(canvas, Ivory)));
        studio.Centered("scene/status-travel.png", EmblemSize, 4, canvas =>
            canvas.DrawPath("M-10-9L-1 0L-10 9M3-9L12 0L3 9", Paints.Stroke(Amber, 4)));
        studio.Centered("scene/status-suspended.png", EmblemSize, 4, canvas =>
        {
            Ring(canvas, EmblemRadius, 7, _ => Ivory.Fade(0.22f));
            canvas.DrawPath("M-6.5-9V9M6.5-9V9", Paints.Stroke(Amber, 6));
        });
        PowerBadge(studio, "sleep", canvas => canvas.DrawPath("M-1.5-12A12 12 0 1 0 12 2.5A10 10 0 0 1-1.5-12Z", Paints.Fill(Amber)));
        PowerBadge(studio, "restart", canvas =>
            canvas.DrawPath("M10 2A10.2 10.2 0 1 1 8.6-5.5M9.6-11.5V-4.6H2.7", Paints.Stroke(Amber, 3.2f)));
        PowerBadge(studio, "off", canvas => canvas.DrawPath("M-6.8-7A10.2 10.2 0 1 0 6.8-7M0-12V-1", Paints.Stroke(Amber, 3.2f)));
    }

    /// <summary>Waves that spread upwards from the origin.</summary>
    public static void Radio(SKCanvas canvas, SKColor color)
    {
        canvas.Circle(2.8f, Paints.Fill(color));
        for (int wave = 1; wave <= 3; wave++)
        {
            // The radii are 8.4, 15.8 and 23.2, so equal gaps separate the waves.
            canvas.TopArc(1 + 7.4f * wave, 43, Paints.Stroke(color, 3.2f));
        }
    }

    // On a navy ground of its own: it lies on a list's ivory panel.
    private static void PowerBadge(Studio studio, string name, Action<SKCanvas> drawSymbol) =>
        studio.Centered($"scene/power-{name}.png", EmblemSize, 4, canvas =>
        {
            // The shadow sits 2 lower than the disc that covers it, so it shows mainly along the
            // bottom.
            canvas.At(0, 2, () => canvas.Circle(33, Paints.Fill(Ink.Fade(0.35f)).Blurred(2.2f)));
            canvas.Circle(34, Paints.Radial(new(0, -8), 40, Navy.Mix(Teal, 0.22f), Navy));
            Ring(canvas, 26, 5, _ => Aqua.Fade(0.45f));
            drawSymbol(canvas);
        });

    /// <summary>
    /// Light 0 is at the top and the numbers run clockwise. For radius 32 and width 7 the half
    /// angle is about 13.5 degrees; the round ends add 6.3, which leaves a gap of some 5.5 between
    /// lights. The width must stay below about 0.54 of the radius, or the angle drops to zero and
    /// below.
    /// </summary>
    private static void Ring(SKCanvas canvas, float radius, float width, Func<int, SKColor> colorOfLight)
    {
        // The round ends take their share of each light's 45 degrees.
        float halfAngle = 22.5f - float.RadiansToDegrees(0.72f * width / radius);
        canvas.Around(Lights, i => canvas.TopArc(radius, halfAngle, Paints.Stroke(colorOfLight(i), width)));
    }

    private static void Emblem(SKCanvas canvas, float radius, float width)
    {
        canvas.Circle(radius, Paints.Stroke(Teal.Fade(0.35f), width).Blurred(width * 0.6f));
        // Light 1 is amber. From light 2 clockwise the others go from pure aqua (0 of 6) to pure
        // teal at light 0 (6 of 6).
        Ring(canvas, radius, width, i => i == 1 ? Amber : Aqua.Mix(Teal, (i + 6) % Lights / 6f));
        canvas.Circle(radius * 0.46f, Paints.Vertical(-radius / 2, radius / 2, White, Ivory.Mix(Amber, 0.35f)));
    }

    private static void Wordmark(SKCanvas canvas)
    {
        // The round letter's arc ends 0.01 from its start, because an arc whose two ends coincide
        // is not drawn at all.
        const string Letters = "M10 12V60M10 43a14 14 0 0 1 28 0V60"
            + "M82 29V60M82 44.5a15.5 15.5 0 1 0 0 .01M97 12V60M110 29L123.5 60L137 29";
        canvas.DrawPath(Letters, Paints.Stroke(Ivory, 7));
        canvas.At(167, 43, () => Emblem(canvas, 19, 6));
    }

    // White, for the skin to tint.
    private static void MakersLogo(SKCanvas canvas)
    {
        const string Letters = "M37 9V23M46 9L38.5 16L46.5 23M62 9H54V23H62M54 16H61"
            + "M79 10.6C77 7.8 70 8.2 70 12.4C70 17 79.4 14.8 79.4 19.5C79.4 23.8 72 24.2 69.6 21.2M88 23V9H92.5a4.2 4.2 0 0 1 0 8.4H88";
        canvas.DrawPath(Letters, Paints.Stroke(White, 2.4f));
        canvas.DrawPath("M6 25C5 13 12 6 26 6C26 19 19 26 6 25Z", Paints.Fill(White));
        // Clear erases instead of painting, so this cuts a transparent vein through the leaf and
        // has to follow its fill.
        canvas.DrawPath("M6 25L19 13", Paints.Stroke(White, 1.7f).Blended(SKBlendMode.Clear));
    }

    private static void WindowIcon(SKCanvas canvas)
    {
        // Reaches 120 of the 128 units to each side, which leaves a transparent margin of 8.
        canvas.DrawRoundRect(-120, -120, 240, 240, 54, 54, Paints.Vertical(-120, 120, Navy.Mix(Teal, 0.2f), Navy));
        Emblem(canvas, 76, 22);
    }
}
