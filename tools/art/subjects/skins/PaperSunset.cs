/*
 * Paints the cut-paper skin and returns its entry. Its sheets are stacked from back to front: a
 * blurred plum or coral shadow goes down first, and the flat colour covers all but the rim of it.
 * Seascape does so for the sky and sea of both backdrops, Disc for the sun, and Make for ring,
 * buttons and frame. Ray draws the dim marks on the ring and the lights that cover them, from the
 * same index.
 */
using System.Text.Json.Nodes;
using static Kesp.Art.Palette;

namespace Kesp.Art;

/// <summary>Layers of cut paper: an evening sky over the sea, with the disc for its sun and the lights for its rays.</summary>
internal sealed class PaperSunset : SkinDesign
{
    private const int Corner = 16;

    private static readonly SKColor Cream = new(0xFFFFF4DF), Plum = new(0xFF40295A), Sun = new(0xFFFFC555), Peach = new(0xFFFF8F66);
    private static readonly SKColor[] SkyBands = [0xFFB8508A, 0xFFE2637F, 0xFFF9826E, 0xFFFFA56B, 0xFFFFCB85];
    private static readonly SKColor[] SeaBands = [0xFF3FB5B5, 0xFF2A99AC, 0xFF22799B, 0xFF235A86, 0xFF263C69];

    public override string Key => "PaperSunset";

    public override string[] Names =>
    [
        "Paper Sunset", "Atardecer de papel", "Soleil de papier", "Tramonto di carta",
        "Papierabendrot", "Pôr do sol de papel", "Papieren avond", "Papierowy zachód",
    ];

    private static SKPaint Shadow => Paints.Fill(Plum.Fade(0.45f)).Blurred(3);

    public override JsonObject Make(Studio studio)
    {
        var skin = new JsonObject
        {
            ["landscape"] = Background(studio, "landscape", canvas => Seascape(canvas, ScreenWidth, ScreenHeight)),
            ["portrait"] = Portrait(studio, Seascape),
            ["disc"] = ZonePicture(studio, "disc", Disc),
            ["discDeadZoneColor"] = "#E2637F80",
            ["morvaneColor"] = "#FFF4DF",
            ["ring"] = ZonePicture(studio, "ring", canvas =>
            {
                canvas.Circle(183, Shadow);
                canvas.Circle(182, Paints.Fill(Cream));
                canvas.Circle(177, Paints.Fill(Plum));
                // The two kinds of ray differ in outline, so the entry lists eight light pictures,
                // and index i picks the same kind here as there.
                canvas.Around(8, i => Ray(canvas, i, Paints.Fill(Plum.Mix(Peach, 0.3f))));
            }),
            ["ringLights"] = new JsonArray([.. Enumerable.Range(0, 8)
                .Select(i => Light(studio, i, canvas => Ray(canvas, i, Paints.Fill(White))))]),
        };
        AddButtons(studio, skin, Corner, 4, canvas =>
        {
            canvas.Rounded(ButtonRect, Corner, 0, Shadow.Blurred(1.8f));
            canvas.Rounded(ButtonRect, Corner, 0, Paints.Fill(Cream));
            canvas.Rounded(ButtonRect, Corner, 4.5f, Paints.Fill(Cream.Mix(Peach, 0.25f)));
        });
        AddFrame(studio, skin, canvas =>
        {
            canvas.Rounded(FrameOpening, 4, -10, Shadow);
            canvas.Rounded(FrameOpening, 4, -10, Paints.Fill(Cream));
            // Covers the inner 2 of the cream band, which leaves 8 of it showing.
            canvas.Rounded(FrameOpening, 0, -2, Paints.Fill(Plum));
        });
        return skin;
    }

    private static void Seascape(SKCanvas canvas, int width, int height)
    {
        void Sheet(SKColor color, Func<float, float> edge)
        {
            Horizon(canvas, width, height, Shadow.Blurred(6), edge);
            Horizon(canvas, width, height, Paints.Fill(color), edge);
        }

        canvas.Clear(0xFF7D4590);
        // Each sheet fills down to the bottom, so the bands must run from top to bottom for every
        // one to show; the cleared colour stays visible above the first.
        for (int band = 0; band < SkyBands.Length; band++)
        {
            Sheet(SkyBands[band], x => height * (0.09f + 0.088f * band) + 20 * MathF.Sin(x / (130 + 17 * band) + 1.9f * band));
        }

        for (int band = 0; band < SeaBands.Length; band++)
        {
            // The absolute sine gives round troughs with sharp crests between them. Nearer bands
            // have higher and longer waves: 12 at the first, 20 at the last.
            Sheet(SeaBands[band], x => height * (0.52f + 0.095f * band)
                + (12 + 2 * band) * MathF.Abs(MathF.Sin(x / (24 + 5 * band) + 2.3f * band)));
        }

        canvas.Shade(width, height, (x, y) => Cream.Fade(0.07f * Grain.Smooth(x / 1.5f, y / 1.5f)));
    }

    // Pointed and round rays take turns.
    private static void Ray(SKCanvas canvas, int index, SKPaint paint) => canvas.DrawPath(
        index % 2 == 0 ? "M-44-132Q0-146 44-132Q14-150 0-173Q-14-150-44-132Z" : "M-36-135Q0-144 36-135C26-178-26-178-36-135Z", paint);

    private static void Disc(SKCanvas canvas)
    {
        canvas.Circle(DiscRadius, Paints.Fill(Peach));
        (float Radius, SKColor Color)[] layers = [(108, Peach.Mix(Sun, 0.55f)), (80, Sun), (52, Sun.Mix(Cream, 0.55f))];
        foreach (var (radius, color) in layers)
        {
            // The shadow pass finishes the whole layer before the colour starts; otherwise shadows
            // would fall between the scallops of one sheet.
            foreach (var paint in (SKPaint[])[Paints.Fill(Coral.Fade(0.3f)).Blurred(3), Paints.Fill(color)])
            {
                // Scallops reach 1.09 of the radius, 117.7 for the widest layer, inside the disc's
                // 129. The radius doubles as first angle, which turns the layers against one
                // another.
                canvas.Around(16, _ => canvas.DrawCircle(0, -0.88f * radius, 0.21f * radius, paint), firstAngle: radius);
                canvas.Circle(0.9f * radius, paint);
            }
        }

        canvas.Circle(28, Paints.Fill(Cream));
    }
}
