/*
 * Paints the aurora skin and returns its entry, with a backdrop for each way of holding the
 * screen. Sky serves both, working from the width and height it is given; Portrait passes them
 * swapped. Beads draws the lights twice, dim in Ring and white in the ring light, so that both
 * fall on the same places. Ring, disc, buttons and frame each go down as glow, dark body and
 * bright edge, in that order, since each layer covers part of the one before.
 */
using System.Text.Json.Nodes;
using static Kesp.Art.Palette;

namespace Kesp.Art;

/// <summary>Dark glass with luminous edges, over a polar night.</summary>
internal sealed class NorthernLights : SkinDesign
{
    private const int Corner = 25;

    private static readonly SKColor Mint = new(0xFF4DF2B8), Violet = new(0xFF9B6BFF), Ice = new(0xFF8FDCFF), Night = new(0xFF060A18);

    public override string Key => "NorthernLights";

    public override string[] Names =>
    [
        "Northern Lights", "Aurora boreal", "Aurore boréale", "Aurora boreale",
        "Polarlicht", "Aurora boreal", "Noorderlicht", "Zorza polarna",
    ];

    private static SKPaint Neon => Shapes.Sweep(Ice, Violet, Ice, Mint, Ice);

    public override JsonObject Make(Studio studio)
    {
        var skin = new JsonObject
        {
            ["landscape"] = Background(studio, "landscape", canvas => Sky(canvas, ScreenWidth, ScreenHeight)),
            ["portrait"] = Portrait(studio, Sky),
            ["disc"] = ZonePicture(studio, "disc", Disc),
            ["discDeadZoneColor"] = "#8FDCFF55",
            ["morvaneColor"] = "#DDF6FF",
            ["ring"] = ZonePicture(studio, "ring", Ring),
            ["ringLights"] = new JsonArray(Light(studio, 0, canvas =>
            {
                canvas.TopArc(LightRadius, 16, Paints.Stroke(White.Fade(0.8f), 18).Blurred(7));
                Beads(canvas, Paints.Fill(White));
            })),
        };
        // A radius of 25 is half of the 50 that ButtonRect is high, so the ends are round; the
        // side slices become 30.
        AddButtons(studio, skin, Corner, 4.5f, canvas =>
        {
            canvas.Rounded(ButtonRect, Corner, 0, Paints.Stroke(Ice.Fade(0.6f), 2).Blurred(1.8f));
            canvas.Rounded(ButtonRect, Corner, 0, Paints.Fill(Night.Fade(0.9f)));
            canvas.Rounded(ButtonRect, Corner, 0, Paints.Stroke(Ice, 1.2f));
            canvas.Rounded(ButtonRect, Corner, 5, Paints.Vertical(10, 50, Ice.Fade(0.75f), Ice.Fade(0.1f)));
        });
        AddFrame(studio, skin, canvas =>
        {
            var edge = Paints.Vertical(14, 82, Mint, Ice, Violet).Stroked(1.6f);
            canvas.Rounded(FrameOpening, 4, -8, Paints.Stroke(Ice.Fade(0.55f), 4).Blurred(3.4f));
            canvas.Rounded(FrameOpening, 4, -8, Paints.Fill(Night));
            canvas.Rounded(FrameOpening, 4, -8, edge);
        });
        return skin;
    }

    private static void Sky(SKCanvas canvas, int width, int height)
    {
        canvas.Shade(width, height, (x, y) =>
        {
            float down = y / height;
            var color = Night.Mix(0xFF123056, down);
            for (int curtain = 0; curtain < 3; curtain++)
            {
                // A curtain has a sharp lower hem and fades upwards in rays.
                float hem = 0.26f + 0.2f * curtain + 0.11f * MathF.Sin(x / (150 + 45 * curtain) + 2.2f * curtain + 0.6f);
                // Positive above the hem and negative below, in fractions of the height.
                float above = hem + 0.1f * (Grain.Smooth(x / 110, 9 * curtain) - 0.5f) - down;
                float rays = 0.35f + 0.9f * Grain.Clouds((x + 0.16f * y) / 34, 5 * curtain + down / 2, 3);
                // The step cuts the light off just under the hem and the exponential fades it
                // upwards, further in bright rays. Max holds the exponential at 1 below the hem,
                // where it would otherwise grow.
                float glow = Grain.Step(-0.04f, 0.025f, above) * MathF.Exp(-Math.Max(0, above) / (0.17f * rays)) * rays;
                color = color.Mix(Mint.Mix(Violet, Grain.Step(0, 0.24f, above + 0.04f * curtain)), Math.Min(1, 0.62f * glow));
            }

            return color;
        });
        // Stars come after the curtains and before the hills, which hide the low ones. A fixed
        // count suits both backdrops, as their areas are equal.
        for (int star = 0; star < 420; star++)
        {
            float size = MathF.Pow(Grain.Hash(star, 3), 4);
            var paint = Paints.Fill(White.Fade(0.4f + 0.6f * size));
            canvas.DrawCircle(width * Grain.Hash(star, 1), height * Grain.Hash(star, 2), 0.6f + size, paint);
        }

        Horizon(canvas, width, height, Paints.Fill(0xFF0D1B36), x => height - 20 - 190 * Grain.Clouds(x / 170, 4));
        // The nearer ridge is drawn last, over the paler one. Where the noise is near 0 it dips
        // below the picture, which Horizon's overhang of 30 allows.
        Horizon(canvas, width, height, Paints.Fill(Night), x => height + 10 - 140 * Grain.Clouds(x / 210, 23));
    }

    private static void Beads(SKCanvas canvas, SKPaint paint)
    {
        for (int bead = -2; bead <= 2; bead++)
        {
            // Five beads shrink from 8 in the middle to 6.1 and 4.2 at the ends.
            canvas.DrawCircle(Shapes.Polar(LightRadius, 7.6f * bead), 8 - 1.9f * Math.Abs(bead), paint);
        }
    }

    private static void Ring(SKCanvas canvas)
    {
        canvas.Circle(180, Neon.Stroked(3).Blurred(3.5f));
        canvas.Circle(180, Paints.Fill(Night.Fade(0.86f)));
        canvas.Circle(180, Neon.Stroked(1.6f));
        canvas.Around(8, _ => Beads(canvas, Paints.Fill(Ice.Fade(0.2f))));
    }

    private static void Disc(SKCanvas canvas)
    {
        canvas.Circle(DiscRadius, Neon.Stroked(4).Blurred(4));
        canvas.Circle(DiscRadius, Paints.Radial(default, DiscRadius, 0xFF24467A, 0xFF162A52, 0xFF0B1430));
        canvas.Circle(DiscRadius - 1, Neon.Stroked(2.4f));
        canvas.Circle(108, Paints.Stroke(Ice.Fade(0.25f), 1));
        canvas.Around(48, _ => canvas.DrawLine(0, -120, 0, -115, Paints.Stroke(Ice.Fade(0.45f), 1)));
        var frost = Paints.Stroke(Ice.Fade(0.4f), 1.8f);
        // The last stroke is one side of a hexagon: (-22.5, -13) is (0, -26) turned back by 60
        // degrees, so six turns close it.
        canvas.Around(6, _ => canvas.DrawPath("M0-26V-94M-17-60L0-44L17-60M-11-78L0-67L11-78M-22.5-13L0-26", frost));
    }
}
