using Kesp.Harness;

namespace Kesp.Bench;

/// <summary>
/// The start of the real application with the collections of many games in its skin cache, against one with the system's alone:
/// what it keeps resident for each, and how soon it shows its first frame.
/// </summary>
internal static class SkinCacheBench
{
    private const int Starts = 5;
    private const int Games = 20;

    // Long enough for every collection to have been read away from the frames.
    private const double SettleSeconds = 4;

    public static List<Figure> Run(string application)
    {
        using var display = new VirtualDisplay();
        using TempFolder empty = new(), cached = new();
        foreach (var folder in new[] { empty, cached })
        {
            CopySystemSkins(folder);
        }

        var collection = SkinBench.Collection().ToArray();
        for (int game = 0; game < Games; game++)
        {
            foreach (var (name, bytes) in collection)
            {
                cached.Write($"SkinAssetCache/com.example.cached{game}/{name}", bytes);
            }
        }

        List<(double Seconds, double Megabytes)> withNone = [], withGames = [];
        for (int i = 0; i < Starts; i++)
        {
            withNone.Add(Start(display, application, empty.Path));
            withGames.Add(Start(display, application, cached.Path));
        }

        Samples noneMegabytes = new(withNone.Select(start => start.Megabytes));
        Samples gamesMegabytes = new(withGames.Select(start => start.Megabytes));
        Samples gamesSeconds = new(withGames.Select(start => start.Seconds));
        double perGame = (gamesMegabytes.Median - noneMegabytes.Median) / Games;
        return
        [
            Figure.Under(1.5, "MB", "resident memory for each cached game", perGame,
                $"median of {Starts} starts {SettleSeconds} s after the first frame: {gamesMegabytes.Median:F0} MB with {Games} games' " +
                $"collections of sixteen pictures, {noneMegabytes.Median:F0} MB with none"),
            Figure.Under(1, "s", $"first frame, {Games} games' skins cached", gamesSeconds.Median,
                $"median of {Starts}; slowest {gamesSeconds.Percentile(100):F2} s; " +
                $"{new Samples(withNone.Select(start => start.Seconds)).Median:F2} s with none"),
        ];
    }

    private static (double Seconds, double Megabytes) Start(VirtualDisplay display, string application, string folder)
    {
        using var session = new WindowSession(display, application, folder);
        session.Wait(SettleSeconds);
        return (session.TimeToFirstFrame.TotalSeconds, session.ResidentMegabytes);
    }

    /// <summary>As the application copies them at its first start, so that no start here writes them.</summary>
    private static void CopySystemSkins(TempFolder folder)
    {
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "packaged", "Skins")))
        {
            folder.Write($"SkinAssetCache/System/{Path.GetFileName(file).ToLowerInvariant()}", File.ReadAllBytes(file));
        }
    }
}
