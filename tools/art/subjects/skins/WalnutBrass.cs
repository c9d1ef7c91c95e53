/*
 * Draws the walnut and brass skin and returns it as a JSON object. Make builds the object with the
 * background, disc, ring and light, each drawn by a callback, then hands the same object to
 * AddButtons and AddFrame. Later shapes cover earlier ones, so the order of the calls decides what
 * stays visible. Wood works differently: it gives the colour of a single point from its
 * coordinates.
 */
using System.Text.Json.Nodes;
using static Kesp.Art.Palette;

namespace Kesp.Art;

/// <summary>An old instrument: a walnut case, a brass dial and jewel lamps.</summary>
internal sealed class WalnutBrass : SkinDesign
{
    private const int Corner = 9;

    private static readonly SKColor Brass = new(0xFFC79A45), Shine = new(0xFFF9E4A6);
    /// <summary>
    /// Make repeats the six digits of Ebony as text for the disc's dead zone, so the two have to
    /// change together.
    /// </summary>
    private static readonly SKColor Tarnish = new(0xFF7A5620), Ebony = new(0xFF1A120D);

    public override string Key => "WalnutBrass";

    public override string[] Names =>
    [
        "Walnut and Brass", "Nogal y latón", "Noyer et laiton", "Noce e ottone",
        "Holz und Messing", "Nogueira e latão", "Noten en messing", "Orzech i mosiądz",
    ];

    /// <summary>
    /// The first and last colours are equal, so the sweep closes without a seam. The two Shine
    /// stops, second and sixth of nine, lie half a turn apart.
    /// </summary>
    private static SKPaint Spun =>
        Shapes.Sweep(Brass, Shine, Brass, Brass.Mix(Tarnish, 0.7f), Brass, Shine, Brass, Brass.Mix(Tarnish, 0.7f), Brass);

    public override JsonObject Make(Studio studio)
    {
        var skin = new JsonObject
        {
            ["landscape"] = Background(studio, "landscape", canvas => canvas.Shade(ScreenWidth, ScreenHeight, Wood)),
            ["doNotFlip"] = true,
            ["disc"] = ZonePicture(studio, "disc", Dial),
            ["discDeadZoneColor"] = "#1A120D66",
            ["morvaneColor"] = "#F0D38C",
            ["ring"] = ZonePicture(studio, "ring", Ring),
            ["ringLights"] = new JsonArray(Light(studio, 0, canvas => canvas.At(0, -LightRadius, () =>
            {
                // The lens over this glow has the radius 12.5 of the dark hole that Ring draws for
                // a lamp, and so fills it.
                canvas.Circle(17, Paints.Fill(White.Fade(0.6f)).Blurred(5.5f));
                canvas.Circle(12.5f, Paints.Radial(default, 12.5f, White, White, White.Mix(Black, 0.35f)));
            }))),
        };
        AddButtons(studio, skin, Corner, 6, canvas =>
        {
            Plate(canvas, ButtonRect, Corner);
            // Each inset leaves a border of the layer below: 4.5 units of brass, then 2 of ebony.
            canvas.Rounded(ButtonRect, Corner, 4.5f, Paints.Fill(Ebony));
            canvas.Rounded(ButtonRect, Corner, 6.5f, Paints.Vertical(10, 50, Ivory, Tarnish));
        });
        AddFrame(studio, skin, canvas =>
        {
            var outer = SKRect.Inflate(FrameOpening, 11, 11);
            Plate(canvas, outer, Corner);
            canvas.Rounded(FrameOpening, 0, -2, Paints.Fill(Ebony));
            // One corner is drawn and turned four times about the middle, so the screws fit the
            // corners of a square frame only.
            canvas.At(outer.MidX, outer.MidY, () => canvas.Around(4, _ => canvas.At(-33, -33, () => Screw(canvas))));
        });
        return skin;
    }

    private static SKColor Wood(float x, float y)
    {
        // Noise aside, a ring is 15 units high. The noise is stretched far more along x than along
        // y, so the grain runs across the screen.
        float rings = y / 15 + 15 * Grain.Clouds(x / 760 + 2, y / 210, 3) + 0.5f * Grain.Smooth(x / 70, y / 9);
        // Squaring the fraction keeps most of a ring pale and darkens it late: halfway through,
        // 0.5 gives only 0.25.
        float lateWood = MathF.Pow(rings - MathF.Floor(rings), 2) * Grain.Step(1, 0.86f, rings - MathF.Floor(rings));
        float edge = Vector2.Distance(new(x / ScreenWidth, y / ScreenHeight), new(0.5f, 0.42f));
        return new SKColor(0xFF5A3620).Mix(0xFF94613A, Grain.Clouds(x / 600, y / 60 + 20, 3))
            .Mix(0xFF35200F, 0.55f * lateWood + 0.3f * Grain.Step(0.5f, 1, Grain.Smooth(x / 26, y / 1.2f)))
            .Mix(Ebony, 0.55f * Grain.Step(0.25f, 0.85f, edge));
    }

    private static void Plate(SKCanvas canvas, SKRect rect, float radius)
    {
        canvas.Rounded(rect, radius, 0, Paints.Fill(Black.Fade(0.8f)).Blurred(1.9f));
        canvas.Rounded(rect, radius, 0, Paints.Vertical(rect.Top, rect.Bottom, Shine, Brass, Tarnish));
        var sheen = Paints.Vertical(rect.Top, rect.Bottom, Brass.Mix(Shine, 0.55f), Brass, Brass.Mix(Tarnish, 0.3f));
        // The inset of 1.2 leaves the stronger gradient below showing as a thin bevel.
        canvas.Rounded(rect, radius, 1.2f, sheen);
    }

    private static void Screw(SKCanvas canvas)
    {
        canvas.Circle(3.4f, Paints.Fill(Tarnish));
        canvas.Circle(2.6f, Paints.Fill(Shine));
        canvas.DrawLine(-1.8f, -1, 1.8f, 1, Paints.Stroke(Ebony, 0.9f));
    }

    private static void Ring(SKCanvas canvas)
    {
        canvas.Circle(182, Paints.Fill(Black.Fade(0.8f)).Blurred(3.2f));
        canvas.Circle(182, Spun);
        canvas.Circle(177, Paints.Fill(Ebony));
        canvas.Circle(138, Spun.Stroked(2));
        canvas.Around(8, _ => canvas.At(0, -LightRadius, () =>
        {
            canvas.Circle(15.5f, Spun);
            canvas.Circle(12.5f, Paints.Radial(default, 12.5f, 0xFF54402E, 0xFF21160F));
        }));
        // Half of the 45 degrees between two lamps, which puts the arcs and stars in the gaps.
        canvas.Around(8, _ => canvas.TopArc(LightRadius, 13, Paints.Stroke(Brass.Fade(0.55f), 1)), firstAngle: 22.5f);
        canvas.Around(8, _ => canvas.At(0, -LightRadius, () => canvas.Star(4, 7, 2.6f, Paints.Fill(Brass))), firstAngle: 22.5f);
    }

    private static void Dial(SKCanvas canvas)
    {
        canvas.Circle(DiscRadius, Paints.Fill(Tarnish));
        canvas.Around(120, _ => canvas.DrawLine(0, 1.5f - DiscRadius, 0, -119, Paints.Stroke(Shine.Mix(Brass, 0.4f), 2.8f)));
        canvas.Circle(117, Paints.Fill(Ebony.Fade(0.8f)).Blurred(1));
        canvas.Circle(115, Spun);
        for (int groove = 4; groove < 114; groove++)
        {
            canvas.Circle(groove, Paints.Stroke((groove % 2 == 0 ? Shine : Tarnish).Fade(0.25f * Grain.Hash(groove, 7)), 0.6f));
        }

        var engraved = Paints.Stroke(Ebony.Fade(0.6f), 1);
        canvas.Circle(98, engraved);
        // The marks are 5 degrees apart, and each ninth is longer: eight long marks, 45 degrees
        // apart.
        canvas.Around(72, i => canvas.DrawLine(0, -98, 0, i % 9 == 0 ? -110 : -104, engraved));
        // The short diagonal points come first, so that the long ones overlap them.
        foreach (var (length, firstAngle) in (ReadOnlySpan<(float, float)>)[(0.66f, 45), (1, 0)])
        {
            canvas.Around(4, _ => canvas.At(0, 0, () =>
            {
                canvas.DrawPath("M0-90L13-13L0 0Z", Paints.Fill(Tarnish.Mix(Ebony, 0.45f)));
                canvas.DrawPath("M0-90L-13-13L0 0Z", Paints.Fill(Shine));
                canvas.DrawPath("M-13-13L0-90L13-13", engraved);
            }, length), firstAngle);
        }

        // The hub goes on last to hide where the points meet: their shoulders lie about 18.4 from
        // the centre, within its radius of 20.
        canvas.Circle(20, Spun);
        canvas.Circle(20, engraved);
    }
}
