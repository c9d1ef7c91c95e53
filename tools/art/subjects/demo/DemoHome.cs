/*
 * Draws the tiles of the home menu and the six faces of a die, and saves each as a PNG through the
 * studio. Make hands each tile's name, two colours and drawing to its local function Tile, which
 * lays the shared background first. Two tiles borrow drawings from StarHarvest and SandGarden, and
 * Die serves both the dice tile and the loop for the single faces. Drawings are centred on the
 * origin, within the 52 units of Square.
 */
using static Kesp.Art.Palette;

namespace Kesp.Art;

/// <summary>The pictures of the demo console's home application: the tiles of its menu, and dice.</summary>
internal sealed class DemoHome : ISubject
{
    /// <summary>The demo's files belong to its console, and so lie outside the application's assets.</summary>
    public const string Content = "../tools/demo/content";

    private const string Folder = Content + "/home";
    private const int Side = 52;

    private static readonly SKRect Square = new(-Side / 2, -Side / 2, Side / 2, Side / 2);

    public string Name => "demo-home";

    private static SKPaint Solid => Paints.Fill(White);

    private static SKPaint Line => Paints.Stroke(White, 2.6f);

    public void Make(Studio studio)
    {
        void Tile(string name, SKColor top, SKColor bottom, Action<SKCanvas> draw) =>
            studio.Centered($"{Folder}/tile-{name}.png", Side, 3, canvas =>
            {
                canvas.Rounded(Square, 13, 0, Paints.Vertical(Square.Top, Square.Bottom, top, bottom));
                // The stroke is 1 wide, so an inset of 0.5 keeps its outer edge on the tile's. Its
                // white fades out at y 0, which lights the upper half alone.
                canvas.Rounded(Square, 13, 0.5f, Paints.Vertical(Square.Top, 0, White.Fade(0.4f), White.Fade(0)).Stroked(1));
                draw(canvas);
            });

        Tile("stars", 0xFF7A4FE0, 0xFF2A1A6B, canvas =>
        {
            canvas.At(14, -14, () => StarHarvest.Star(canvas), 0.6f);
            // The star has to be placed before this turn: after it, (14, -14) would land near (20,
            // 0). The ship's nose, up by default, now points to the star.
            canvas.RotateDegrees(45);
            canvas.At(0, 4, () => StarHarvest.Ship(canvas), 1.05f);
        });
        Tile("garden", 0xFFF1DFB8, 0xFFD5B67E, canvas =>
        {
            Array.ForEach([15f, 21f], radius => canvas.Circle(radius, Paints.Stroke(SandGarden.Furrow, 2)));
            SandGarden.Marble(canvas);
        });
        Tile("lights", 0xFF34425C, 0xFF1B2430, canvas => canvas.Around(8, i =>
            canvas.TopArc(15, 9, Paints.Stroke(SKColor.FromHsv(45 * i, 65, 100), 5))));
        Tile("dialogs", 0xFF35C2D6, 0xFF14869A, canvas =>
        {
            canvas.DrawPath("M-10-13H10Q16-13 16-7V3Q16 9 10 9H0L-8 16V9H-10Q-16 9-16 3V-7Q-16-13-10-13Z", Solid);
            Array.ForEach([-7f, 0, 7], x => canvas.DrawCircle(x, -2, 2.2f, Paints.Fill(Teal)));
        });
        Tile("keyboard", 0xFF5B95F5, 0xFF2F5CC4, canvas =>
        {
            canvas.DrawRoundRect(-18, -12, 36, 24, 4, 4, Line);
            canvas.DrawPath("M-7 6H7", Line);
            for (int key = 0; key < 10; key++)
            {
                // Integer division gives the row and the remainder the column: key 7 is in row 1,
                // column 2, at x 0 and y -0.2.
                canvas.DrawCircle(key % 5 * 5.6f - 11.2f, key / 5 * 5.4f - 5.6f, 1.6f, Solid);
            }
        });
        Tile("microphone", 0xFFF5836F, 0xFFD2423F, canvas =>
        {
            canvas.DrawRoundRect(-5.5f, -17, 11, 22, 5.5f, 5.5f, Solid);
            canvas.DrawPath("M-11-1A11 11 0 0 0 11-1M0 10V16M-6 16H6", Line);
        });
        Tile("dice", 0xFF56CF96, 0xFF238A5C, canvas =>
        {
            canvas.RotateDegrees(-14);
            canvas.At(0, 0, () => Die(canvas, 5), 0.6f);
        });
        Tile("sleep", 0xFF4A5596, 0xFF232A55, canvas =>
        {
            canvas.DrawPath("M-3-15A15 15 0 1 0 15 4A13 13 0 0 1-3-15Z", Paints.Fill(Amber));
            canvas.At(10, -9, () => canvas.Star(4, 5, 1.6f, Solid));
        });

        for (int value = 1; value <= 6; value++)
        {
            studio.Centered($"{Folder}/die-{value}.png", Side, 3, canvas => Die(canvas, value));
        }
    }

    private static void Die(SKCanvas canvas, int value)
    {
        canvas.Rounded(Square, 12, 1, Paints.Vertical(Square.Top, Square.Bottom, White, Ivory.Mix(Amber, 0.3f)));
        (int X, int Y)[] pairs = [(12, -12), (12, 12), (12, 0)];
        // Each pair is drawn with its mirror image, and an odd value adds the middle: 5 takes two
        // pairs and one (0, 0), whose two dots coincide.
        foreach (var (x, y) in pairs.Take(value / 2).Concat(Enumerable.Repeat((0, 0), value % 2)))
        {
            canvas.DrawCircle(x, y, 4.6f, Paints.Fill(Ink));
            canvas.DrawCircle(-x, -y, 4.6f, Paints.Fill(Ink));
        }
    }
}
