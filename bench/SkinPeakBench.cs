using Kesp.Harness;
using Kesp.TestConsole;

namespace Kesp.Bench;

/// <summary>
/// The resident memory of the real application at its peak while it shows a skin of sixteen pictures of 4096 x 4096, and while it
/// switches between two such skins: those of two cached games, as the console goes from one to the other.
/// </summary>
internal static class SkinPeakBench
{
    private const int Side = 4096;
    private const int Switches = 4;
    private const uint FirstColor = 0xFFFF00FF, SecondColor = 0xFF00FFFF;

    public static List<Figure> Run(string application)
    {
        using var display = new VirtualDisplay();
        using var folder = new TempFolder();
        var games = CachedGames.Write(folder, 2, Side, new Dictionary<int, uint> { [0] = FirstColor, [1] = SecondColor });

        using var session = new WindowSession(display, application, folder.Path);
        session.SignInAsGuest();
        session.System.TravelSeconds = 0;
        session.Wait(2);
        double before = session.PeakMegabytes;
        session.System.Launch(games[0], "Large");
        session.Console.WaitUntil(() => Shows(display, FirstColor), 30, "the first game's skin");
        session.Wait(2);
        double one = session.PeakMegabytes;

        // The console goes from one game to the other, and back, with no home between them.
        for (int i = 1; i <= Switches; i++)
        {
            session.System.Exit(games[i % 2], "Large");
            session.Console.WaitUntil(() => Shows(display, i % 2 == 0 ? FirstColor : SecondColor), 30, "the other game's skin");
        }

        session.Wait(2);
        return
        [
            Figure.Under(300, "MB", $"resident memory, a skin of sixteen PNGs of {Side} x {Side}", one,
                $"the peak until 2 s after a game's own shows; {before:F0} MB before"),
            Figure.Under(300, "MB", $"resident memory, switches between two such skins", session.PeakMegabytes,
                $"the peak over {Switches} travels from one game to the other, whose own skins they are"),
        ];
    }

    private static bool Shows(VirtualDisplay display, uint color) =>
        display.ReadRow(0, VirtualDisplay.Side / 2, VirtualDisplay.Side).Contains((int)(color & 0xFFFFFF));
}
