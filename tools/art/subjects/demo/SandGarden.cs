/*
 * Makes the pictures and the chime of the sand garden's page, then its skin. The interface's Make
 * saves the page's files and passes this object to SkinCollection.Save, which calls the other Make
 * for the skin's entry. Rake draws the sand for both, in other sizes and colours, and Marble also
 * serves the home menu's tile.
 */
using System.Text.Json.Nodes;
using static Kesp.Art.Palette;

namespace Kesp.Art;

/// <summary>The demo's second game: raked sand for its page and its skin, a marble, and the cup that it is rolled into.</summary>
internal sealed class SandGarden : SkinDesign, ISubject
{
    public static readonly SKColor Furrow = new(0xFFC2A26A);

    private const string Game = DemoHome.Content + "/garden";

    private static readonly SKColor Sand = new(0xFFF3E4C2), Moss = new(0xFF7FAE6A), DeepMoss = new(0xFF24503A);

    public string Name => "demo-garden";

    public override string Key => "Moss";

    public override string[] Names => ["Moss"];

    public override string Destination => Game + "/skin";

    public static void Marble(SKCanvas canvas)
    {
        canvas.DrawCircle(1.5f, 2.5f, 9.5f, Paints.Fill(Ink.Fade(0.4f)).Blurred(1.4f));
        canvas.Circle(10, Paints.Radial(new(-3, -4), 15, 0xFF9DEBF5, Teal, 0xFF0B4C60));
        canvas.DrawCircle(-3.5f, -4.5f, 2.2f, Paints.Fill(White.Fade(0.9f)).Blurred(0.6f));
    }

    /// <summary>
    /// Explicit, because the inherited Make takes the same parameter and differs in its return type
    /// alone.
    /// </summary>
    void ISubject.Make(Studio studio)
    {
        studio.Jpeg($"{Game}/sand.jpg", 800, 600, canvas =>
            Rake(canvas, 800, 600, Sand, Sand.Mix(Furrow, 0.6f), [new(130, 470), new(660, 170)]));
        studio.Centered($"{Game}/marble.png", 32, 4, Marble);
        studio.Centered($"{Game}/cup.png", 40, 4, canvas =>
        {
            canvas.Circle(18, Paints.Vertical(-18, 18, 0xFFB9853B, 0xFFFFE9AE));
            canvas.Circle(14.5f, Paints.Radial(new(0, 5), 20, 0xFF4A3620, 0xFF1C130A));
        });
        studio.Wav($"{Game}/chime.wav", 0.9, time =>
            (Sound.Sine(time, 523) + 0.4 * Sound.Sine(time, 1410)) * Sound.Strike(time, 0.22), peak: 0.4);
        SkinCollection.Save(studio, ["Sand Garden"], [], this);
    }

    public override JsonObject Make(Studio studio) => new()
    {
        ["landscape"] = Background(studio, "landscape", canvas =>
            Rake(canvas, ScreenWidth, ScreenHeight, Moss.Mix(DeepMoss, 0.35f), DeepMoss, [new(1062, 296), new(40, 600)])),
        ["disc"] = "disc",
        ["screenBorderWidth"] = 12,
        ["screenBorderColor"] = "#6B4226",
        ["morvaneColor"] = "#F3E4C2",
    };

    /// <summary>Furrows that circle the places given, and run across everywhere else.</summary>
    private static void Rake(SKCanvas canvas, int width, int height, SKColor ridge, SKColor furrow, SKPoint[] centers) =>
        canvas.Shade(width, height, (x, y) =>
        {
            // Furrows scale with the picture: 20 apart at a width of 800, 32 at 1280. Min throws
            // on an empty array, so at least one centre is needed.
            float spacing = width / 40f, distance = centers.Min(center => SKPoint.Distance(center, new(x, y)));
            // Circles stop after 9.25 spacings, where the sine below is 1 and depth 0, so they end
            // on a ridge.
            float across = distance < 9.25f * spacing ? distance : y + 14 * MathF.Sin(x / 120);
            // Depth runs from 0 to 1; its square narrows the furrows and widens the ridges.
            float depth = 0.5f - 0.5f * MathF.Sin(MathF.Tau * across / spacing);
            return ridge.Mix(furrow, 0.55f * depth * depth
                + 0.3f * Grain.Clouds(x / 160, y / 160) + 0.12f * Grain.Smooth(x / 1.5f, y / 1.5f));
        });
}
