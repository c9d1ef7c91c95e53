/*
 * Paints the marble skin and, besides its own files, the pictures that the scene itself uses for
 * ring, light and buttons. Make saves those by fixed paths and leaves them out of the returned
 * entry, whose pictures are just the backdrop, disc and frame. Marble works out the backdrop point
 * by point, while Ring, Disc and ButtonBase stack shapes from the bottom up, so the order of their
 * calls matters.
 */
using System.Text.Json.Nodes;
using static Kesp.Art.Palette;

namespace Kesp.Art;

/// <summary>Polished stone with gold trim. Its ring and buttons are the scene's own, which other skins fall back to.</summary>
internal sealed class IvoryMarble : SkinDesign
{
    private const float Corner = 19;

    private static readonly SKColor Gold = new(0xFFC9A25A), PaleGold = new(0xFFF7E6BA), Stone = new(0xFFD9D0C0);

    public override string Key => "IvoryMarble";

    public override string[] Names =>
    [
        "Ivory Marble", "Mármol marfil", "Marbre ivoire", "Marmo avorio",
        "Elfenbeinmarmor", "Mármore marfim", "Ivoormarmer", "Kremowy marmur",
    ];

    /// <summary>
    /// The sweep begins and ends in the same gold, so no seam shows where it meets itself.
    /// </summary>
    private static SKPaint Trim => Shapes.Sweep(Gold, PaleGold, Gold, Gold.Mix(Ink, 0.2f), Gold, PaleGold, PaleGold, Gold, Gold);

    public override JsonObject Make(Studio studio)
    {
        // Any collection may ask for this disc by its bare name.
        SaveZone(studio, $"{Folder}/disc.png", Disc);
        SaveZone(studio, "scene/ring-base.png", Ring);
        SaveLight(studio, "scene/ring-light.png", canvas =>
        {
            Segment(canvas, Paints.Stroke(White.Fade(0.7f), 17).Blurred(5));
            Segment(canvas, Paints.Stroke(White, 13));
        });
        SaveButton(studio, "scene/button-base.png", ButtonBase);
        SaveButton(studio, "scene/button-face.png", canvas => Face(canvas, Corner, 5, isPressed: false));
        SaveButton(studio, "scene/button-pressed.png", canvas => Face(canvas, Corner, 5, isPressed: true));
        var skin = new JsonObject
        {
            ["landscape"] = Background(studio, "landscape", canvas => canvas.Shade(ScreenWidth, ScreenHeight, Marble)),
            ["disc"] = "disc",
            ["screenBorderWidth"] = 9,
            ["screenBorderColor"] = "#46566C",
            ["morvaneColor"] = "#7D6536",
        };
        AddFrame(studio, skin, canvas =>
            canvas.Rounded(FrameOpening, 4, -9, Paints.Vertical(10, 86, PaleGold, Gold, Gold).Stroked(2.6f)));
        return skin;
    }

    private static SKColor Marble(float x, float y)
    {
        float u = x / 420, v = y / 420;
        float swirl = Grain.Clouds(u + 3, v + 8, 7), drift = Grain.Clouds(1.7f * u + 40, 1.7f * v, 7);
        // A vein is 1 where the phase is a multiple of pi and falls off on both sides: at a sine
        // equal to width it is down to 0.37.
        float Vein(float phase, float width) => MathF.Exp(-MathF.Abs(MathF.Sin(phase)) / width);

        float broad = 2.1f * u + 3 * v + 6.5f * swirl, fine = 4.4f * u + 3.4f * v + 8 * drift;
        // Patches share out the veins: gold is weighted by them and the broad grey by 1.1 minus
        // them, so one fades where the other shows.
        float patches = Grain.Step(0.3f, 0.75f, Grain.Smooth(2 * u + 9, 2 * v));
        // Measured in fractions of the screen, so the centre gives 0 and each corner 0.71.
        float edge = Vector2.Distance(new(x / ScreenWidth, y / ScreenHeight), new(0.5f));
        return Ivory.Mix(White, 0.45f * swirl)
            .Mix(Stone, 0.45f * Grain.Step(0.4f, 0.8f, drift) + 0.5f * Vein(broad, 0.3f))
            .Mix(0xFF8F8A84, 0.34f * Vein(broad, 0.045f) * (1.1f - patches) + 0.12f * Vein(1.9f * fine + 1, 0.04f))
            .Mix(Gold, 0.8f * Vein(fine, 0.035f) * patches)
            .Mix(0xFFB9AC94, 0.3f * Grain.Step(0.4f, 0.8f, edge));
    }

    private static void Segment(SKCanvas canvas, SKPaint paint) => canvas.TopArc(LightRadius, 17, paint);

    private static void Ring(SKCanvas canvas)
    {
        canvas.Circle(181, Paints.Fill(Black.Fade(0.4f)).Blurred(3.6f));
        canvas.Circle(181, Trim);
        canvas.Circle(177, Paints.Radial(default, 177, Navy, Navy, Navy, Navy, Navy, Ink.Mix(White, 0.09f), Ink));
        canvas.Around(8, _ =>
        {
            // The navy stroke is 3 wider than the one above it, which leaves a dark margin of 1.5
            // on both sides. The lit segment has the same width of 13.
            Segment(canvas, Paints.Stroke(Navy, 16));
            Segment(canvas, Paints.Stroke(Ink.Mix(Ivory, 0.2f), 13));
        });
        canvas.Circle(138, Trim.Stroked(2));
    }

    // It turns, so its light comes from straight above.
    private static void Disc(SKCanvas canvas)
    {
        canvas.Circle(DiscRadius + 1, Paints.Fill(Black.Fade(0.7f)).Blurred(3));
        canvas.Circle(DiscRadius, Paints.Fill(Stone));
        canvas.Circle(DiscRadius - 3, Paints.Fill(White).Blurred(1.2f));
        canvas.Circle(DiscRadius - 7, Paints.Fill(Ivory).Blurred(2));
        // Every fourth of the 64 marks is 11 long and the others 5; the diamonds drawn next cover
        // the marks at the quarters.
        canvas.Around(64, i => canvas.DrawLine(0, -117, 0, i % 4 == 0 ? -106 : -112, Paints.Stroke(Gold.Fade(0.75f), 1.2f)));
        canvas.Around(4, _ => canvas.DrawPath("M0-121L6-111L0-101L-6-111Z", Paints.Fill(Gold)));
        canvas.Circle(96, Paints.Stroke(White, 3).Blurred(1));
        canvas.Circle(94, Paints.Radial(default, 94, White, White.Mix(Ivory, 0.6f), Ivory, Ivory.Mix(Stone, 0.35f), Stone));
        canvas.Circle(94, Trim.Stroked(1.4f));
    }

    private static void ButtonBase(SKCanvas canvas)
    {
        canvas.Rounded(ButtonRect, Corner, 0, Paints.Fill(Black.Fade(0.45f)).Blurred(1.8f));
        canvas.Rounded(ButtonRect, Corner, 0, Paints.Vertical(5, 55, PaleGold, Gold));
        canvas.Rounded(ButtonRect, Corner, 2.5f, Paints.Fill(Ink));
        // The face's inset of 5 hides this layer at 5.5, except where its gloss is cut out;
        // pressed, at 6.5, the face leaves a rim of it bare.
        canvas.Rounded(ButtonRect, Corner, 5.5f, Paints.Vertical(10, 50, White, Stone));
    }
}
