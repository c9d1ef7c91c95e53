/*
 * Saves the white icons for buttons and disc, and builds the two hint sets that refer to them by
 * file name. Make draws the two disc pictures first, then one set for menus and one for play,
 * whose buttons are saved as Set builds its array. Outlined gives each shape its dark edge, and
 * StarHarvest uses it for its own icons too.
 */
using System.Text.Json.Nodes;
using static Kesp.Art.Palette;

namespace Kesp.Art;

/// <summary>The icon sets of the system collection: white with a dark edge, so that they read on a light of any colour.</summary>
internal static class HintIcons
{
    public const string Heart = "M0 11C-17-1-9-15 0-6C9-15 17-1 0 11Z";

    private static readonly (string Name, string Shape)[] MenuButtons =
    [
        ("accept", "M-11 1L-7.5-2.5L-3 2L7.5-9L11-5.5L-3 9Z"),
        ("cancel", "M-9-6L-6-9L0-3L6-9L9-6L3 0L9 6L6 9L0 3L-6 9L-9 6L-3 0Z"),
        ("previous", "M-10 0L1-9V-3H10V3H1V9Z"),
        ("next", "M10 0L-1-9V-3H-10V3H-1V9Z"),
    ];

    private static readonly (string Name, string Shape)[] PlayButtons =
    [
        ("jump", "M0-11L10 0H4V10H-4V0H-10Z"),
        ("strike", "M3-12L-8 2H-1L-3 12L8-3H1Z"),
        ("guard", "M0-11Q4-8 9-8Q11 6 0 11Q-11 6-9-8Q-4-8 0-11Z"),
        ("heal", Heart),
    ];

    /// <summary>Saves the icons and returns the collection's "hints".</summary>
    public static JsonArray Make(Studio studio)
    {
        string Icon(string name, int size, Action<SKCanvas> draw)
        {
            studio.Centered($"{SkinDesign.Folder}/hint-{name}.png", size, size > 64 ? 2 : 3, draw);
            return $"hint-{name}.png";
        }

        JsonObject Set(int id, (string Name, string Shape)[] buttons, string disc, bool isForPlay) => new()
        {
            ["id"] = id,
            ["buttons"] = new JsonArray([.. buttons.Select(button => Icon(button.Name, 32, canvas => Outlined(canvas, button.Shape)))]),
            ["disc"] = disc,
            ["tintDisc"] = isForPlay,
            ["lockDisc"] = !isForPlay,
        };

        string arrows = Icon("arrows", 192, canvas => canvas.Around(4, _ => Outlined(canvas, "M0-80L18-58H-18Z")));
        // Large arrowheads at even steps take turns with small diamonds at odd ones, four of each.
        string steer = Icon("steer", 192, canvas =>
            canvas.Around(8, i => Outlined(canvas, i % 2 == 0 ? "M0-84L17-64L11-58L0-70L-11-58L-17-64Z" : "M0-76L6-66L0-56L-6-66Z")));
        return [Set(0, MenuButtons, arrows, isForPlay: false), Set(1, PlayButtons, steer, isForPlay: true)];
    }

    public static void Outlined(SKCanvas canvas, string shape)
    {
        // Widest first: the dark stroke reaches 2.1 past the shape and the white one 0.6, which
        // leaves an edge 1.5 wide. In the other order the dark would cover the white.
        canvas.DrawPath(shape, Paints.Stroke(Ink.Fade(0.75f), 4.2f));
        canvas.DrawPath(shape, Paints.Stroke(White, 1.2f));
        canvas.DrawPath(shape, Paints.Fill(White));
    }
}
