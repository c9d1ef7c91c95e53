/*
 * Makes the page's pictures and chime for the star game, its hint icons, and its skin. The
 * interface's Make saves the page's files and the icons first, then gives the hint set and this
 * object to SkinCollection.Save, which calls the other Make for the skin's entry. Space paints the
 * backdrop of both page and skin, with glow setting how strong its colours are. Ship and Star are
 * also drawn on the home menu's tile.
 */
using System.Text.Json.Nodes;
using static Kesp.Art.Palette;

namespace Kesp.Art;

/// <summary>The demo's first game: its page's pictures, and a skin with a ringed planet for the disc.</summary>
internal sealed class StarHarvest : SkinDesign, ISubject
{
    private const string Game = DemoHome.Content + "/stars";
    private const int Corner = 20;

    private static readonly SKColor Void = new(0xFF0B0722), Violet = new(0xFF6A3FD8), Rose = new(0xFFF0559B), Gold = new(0xFFFFD666);

    /// <summary>Boost, magnet, scatter and pause.</summary>
    private static readonly string[] ButtonShapes =
    [
        "M0-12L10-3V3L0-6L-10 3V-3ZM0-2L10 7V12L0 4L-10 12V7Z",
        "M-10-10H-4V1A4 4 0 0 0 4 1V-10H10V1A10 10 0 0 1-10 1Z",
        "M0-12Q2-2 12 0Q2 2 0 12Q-2 2-12 0Q-2-2 0-12Z",
        "M-8-10H-3V10H-8ZM3-10H8V10H3Z",
    ];

    public string Name => "demo-stars";

    public override string Key => "Nebula";

    public override string[] Names => ["Nebula"];

    public override string Destination => Game + "/skin";

    public static void Ship(SKCanvas canvas)
    {
        // Flame and wings come first, so that the hull covers where they join it. The curve's
        // control point is at y 26, but its tip reaches only 17, just inside the gradient's end at
        // 18.
        canvas.DrawPath("M-4 8Q0 26 4 8Z", Paints.Vertical(8, 18, Gold, Rose));
        canvas.DrawPath("M-5-2L-12 8V13L-4 8H4L12 13V8L5-2Z", Paints.Fill(Rose));
        canvas.DrawPath("M0-17Q10-6 5 9H-5Q-10-6 0-17Z", Paints.Linear(new(-6, 0), new(7, 0), White, White, 0xFFC5BCEB));
        canvas.DrawCircle(0, -4, 3.2f, Paints.Fill(Teal));
    }

    public static void Star(SKCanvas canvas)
    {
        canvas.Circle(8, Paints.Fill(Gold.Fade(0.6f)).Blurred(2.6f));
        canvas.Star(5, 11, 5, Paints.Vertical(-10, 9, White, Gold, 0xFFFFB02E));
    }

    void ISubject.Make(Studio studio)
    {
        studio.Jpeg($"{Game}/space.jpg", 800, 600, canvas => Space(canvas, 800, 600, glow: 0.5f));
        studio.Centered($"{Game}/ship.png", 40, 4, Ship);
        studio.Centered($"{Game}/star.png", 32, 4, Star);
        studio.Wav($"{Game}/chime.wav", 0.5, time =>
            Sound.Sine(time, 1319) * Sound.Strike(time, 0.08) + Sound.Sine(time, 1976) * Sound.Strike(time - 0.07, 0.12), peak: 0.35);

        var buttons = new JsonArray();
        // The index gives both the file's name and its place in the array, so reordering the
        // shapes reorders the icons of the hint set.
        foreach (var (index, shape) in ButtonShapes.Index())
        {
            studio.Centered($"{Destination}/hint-{index}.png", 32, 3, canvas => HintIcons.Outlined(canvas, shape));
            buttons.Add($"hint-{index}.png");
        }

        studio.Centered($"{Destination}/hint-disc.png", 192, 2, canvas =>
            canvas.Around(4, _ => HintIcons.Outlined(canvas, "M0-84L17-64L11-58L0-70L-11-58L-17-64Z")));
        var hints = new JsonObject { ["id"] = 1, ["buttons"] = buttons, ["disc"] = "hint-disc.png", ["lockDisc"] = true };
        SkinCollection.Save(studio, ["Star Harvest"], [hints], this);
    }

    public override JsonObject Make(Studio studio)
    {
        var skin = new JsonObject
        {
            ["landscape"] = Background(studio, "landscape", canvas => Space(canvas, ScreenWidth, ScreenHeight, glow: 1)),
            ["disc"] = ZonePicture(studio, "disc", Planet),
            ["discDeadZoneColor"] = "#FFFFFF50",
            ["morvaneColor"] = "#FFE9F4",
            ["ring"] = ZonePicture(studio, "ring", canvas =>
            {
                // A stroke of 44 about radius 158 covers 136 to 180, and the gold lines mark both
                // edges.
                canvas.Circle(LightRadius, Paints.Stroke(Void.Fade(0.72f), 44));
                Array.ForEach([137f, 180f], radius => canvas.Circle(radius, Paints.Stroke(Gold.Fade(0.7f), 1.4f)));
                // Dim marks of the same arc and width as the light below, so that a lit one covers
                // its mark exactly.
                canvas.Around(8, _ => canvas.TopArc(LightRadius, 17, Paints.Stroke(White.Fade(0.14f), 11)));
            }),
            ["ringLights"] = new JsonArray(Light(studio, 0, canvas =>
            {
                canvas.TopArc(LightRadius, 17, Paints.Stroke(White.Fade(0.8f), 15).Blurred(5));
                canvas.TopArc(LightRadius, 17, Paints.Stroke(White, 11));
            })),
        };
        AddButtons(studio, skin, Corner, 4, canvas =>
        {
            canvas.Rounded(ButtonRect, Corner, 0, Paints.Fill(Void));
            canvas.Rounded(ButtonRect, Corner, 0, Paints.Stroke(Gold, 1.4f));
            canvas.Rounded(ButtonRect, Corner, 5, Paints.Fill(White.Fade(0.6f)));
        });
        AddFrame(studio, skin, canvas =>
        {
            canvas.Rounded(FrameOpening, 4, -8, Paints.Stroke(Rose.Fade(0.6f), 4).Blurred(3.4f));
            canvas.Rounded(FrameOpening, 4, -8, Paints.Fill(Void));
            canvas.Rounded(FrameOpening, 4, -8, Paints.Stroke(Gold, 1.6f));
        });
        return skin;
    }

    private static void Space(SKCanvas canvas, int width, int height, float glow)
    {
        canvas.Shade(width, height, (x, y) =>
        {
            float swirl = Grain.Clouds(x / 260, y / 260 + 7);
            // A soft diagonal band: with swirl at 0.5 its middle runs from 0.9 of the height at
            // the left edge to 0.15 at the right, and other swirls bend it.
            float band = MathF.Exp(-MathF.Pow((y / height - 0.9f + 0.75f * x / width + 0.7f * (swirl - 0.5f)) / 0.36f, 2));
            float gas = band * Grain.Clouds(x / 150 + 3 * swirl, y / 150 + 2 * swirl, 6);
            // Violet, rose and gold set in at ever denser gas, from 0, 0.35 and 0.58, so gold
            // marks only the densest parts.
            return Void.Mix(Teal, 0.5f * glow * Grain.Step(0.45f, 0.9f, Grain.Clouds(x / 300 + 40, y / 300)))
                .Mix(Violet, glow * Grain.Step(0, 0.6f, gas))
                .Mix(Rose, 0.9f * glow * Grain.Step(0.35f, 0.75f, gas))
                .Mix(Gold, 0.7f * glow * Grain.Step(0.58f, 0.9f, gas));
        });
        for (int star = 0; star < width * height / 1500; star++)
        {
            // The fifth power favours small stars: 0.5 becomes 0.03, for a radius of 0.64, while 1
            // gives 1.8.
            float size = MathF.Pow(Grain.Hash(star, 13), 5);
            var paint = Paints.Fill(White.Fade(0.35f + 0.65f * size));
            canvas.DrawCircle(width * Grain.Hash(star, 11), height * Grain.Hash(star, 12), 0.6f + 1.2f * size, paint);
        }
    }

    private static void Planet(SKCanvas canvas)
    {
        const int Span = 520;
        canvas.Circle(DiscRadius, Paints.Fill(Rose.Fade(0.7f)).Blurred(4));
        // An arc that ends where it starts draws nothing, so this one stops 0.01 short and Z
        // closes it. The invariant format keeps a decimal comma out of the path.
        using var outline = SKPath.ParseSvgPathData(
            FormattableString.Invariant($"M0-{DiscRadius}a{DiscRadius} {DiscRadius} 0 1 0 0.01 0Z"));
        // Clipping after the glow lets that spill past the rim, while bands and shading are cut to
        // the disc.
        canvas.ClipPath(outline, antialias: true);
        // At half scale, 520 units span -130 to 130, just enough for the radius of 129.024.
        canvas.At(-Span / 4f, -Span / 4f, scale: 0.5f, draw: () => canvas.Shade(Span, Span, (x, y) =>
        {
            float latitude = (y + 0.25f * x - MathF.Pow(x - Span / 2f, 2) / -1400 + 36 * Grain.Clouds(x / 90, y / 40, 3)) / 44;
            float band = Grain.Clouds(2, latitude, 3);
            return Violet.Mix(Rose, Grain.Step(0.25f, 0.55f, band)).Mix(0xFFFFC9A0, Grain.Step(0.52f, 0.8f, band));
        }));
        canvas.Circle(DiscRadius + 1, Paints.Radial(new(-45, -50), 205, White.Fade(0.18f), Void.Fade(0.1f), Void.Fade(0.88f)));
    }
}
