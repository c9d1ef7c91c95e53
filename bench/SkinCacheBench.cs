using Kesp.Engine;
using Kesp.Harness;
using SkiaSharp;

namespace Kesp.Bench;

/// <summary>
/// The start of the real application with the collections of many games in its skin cache, against one with the system's alone:
/// what it keeps resident for each, how soon it shows its first frame, and how soon that frame shows a stored choice of one of
/// those games' skins.
/// </summary>
internal static class SkinCacheBench
{
    private const int Starts = 5;
    private const int Games = 20;

    // Long enough for every collection to have been read away from the frames.
    private const double SettleSeconds = 4;

    // The background of the stored choice's skin, which no other picture on the screen has.
    private const int ChosenColor = 0xFF00FF;

    public static List<Figure> Run(string application)
    {
        using var display = new VirtualDisplay();
        using TempFolder empty = new(), cached = new(), chosen = new();
        foreach (var folder in new[] { empty, cached, chosen })
        {
            CopySystemSkins(folder);
        }

        var collection = SkinBench.Collection().ToArray();
        for (int game = 0; game < Games; game++)
        {
            foreach (var (name, bytes) in collection)
            {
                cached.Write($"SkinAssetCache/com.example.cached{game}/{name}", bytes);
                chosen.Write($"SkinAssetCache/com.example.cached{game}/{name}", bytes);
            }
        }

        ChooseTheLastGamesSkin(chosen);

        List<(double Seconds, double Megabytes)> withNone = [], withGames = [];
        List<double> toChosen = [];
        for (int i = 0; i < Starts; i++)
        {
            withNone.Add(Start(display, application, empty.Path));
            withGames.Add(Start(display, application, cached.Path));
            toChosen.Add(StartToChosenSkin(display, application, chosen.Path));
        }

        Samples noneMegabytes = new(withNone.Select(start => start.Megabytes));
        Samples gamesMegabytes = new(withGames.Select(start => start.Megabytes));
        Samples gamesSeconds = new(withGames.Select(start => start.Seconds)), chosenSeconds = new(toChosen);
        double perGame = (gamesMegabytes.Median - noneMegabytes.Median) / Games;
        return
        [
            Figure.Under(1.5, "MB", "resident memory for each cached game", perGame,
                $"median of {Starts} starts {SettleSeconds} s after the first frame: {gamesMegabytes.Median:F0} MB with {Games} games' " +
                $"collections of sixteen pictures, {noneMegabytes.Median:F0} MB with none"),
            Figure.Under(1, "s", $"first frame, {Games} games' skins cached", gamesSeconds.Median,
                $"median of {Starts}; slowest {gamesSeconds.Percentile(100):F2} s; " +
                $"{new Samples(withNone.Select(start => start.Seconds)).Median:F2} s with none"),
            Figure.Under(1, "s", $"first frame of the stored skin, one of {Games} cached games'", chosenSeconds.Median,
                $"median of {Starts}; slowest {chosenSeconds.Percentile(100):F2} s"),
        ];
    }

    private static (double Seconds, double Megabytes) Start(VirtualDisplay display, string application, string folder)
    {
        using var session = new WindowSession(display, application, folder);
        session.Wait(SettleSeconds);
        return (session.TimeToFirstFrame.TotalSeconds, session.ResidentMegabytes);
    }

    /// <summary>From the start of the process to the first frame that shows the stored choice's skin.</summary>
    private static double StartToChosenSkin(VirtualDisplay display, string application, string folder)
    {
        using var session = new WindowSession(display, application, folder);
        session.Console.WaitUntil(() => display.ReadRow(0, VirtualDisplay.Side / 2, VirtualDisplay.Side).Contains(ChosenColor),
            10, "the stored skin");
        return session.SinceStart.TotalSeconds;
    }

    /// <summary>The stored choice is the last game's skin, with a background of one colour of the same size as the others.</summary>
    private static void ChooseTheLastGamesSkin(TempFolder folder)
    {
        string game = $"com.example.cached{Games - 1}";
        var (name, bytes) = SkinBench.Collection().First(file => file.Name.EndsWith("-landscape.jpg", StringComparison.Ordinal));
        using var original = SKBitmap.Decode(bytes);
        using var solid = new SKBitmap(original.Width, original.Height);
        solid.Erase(new SKColor((uint)ChosenColor | 0xFF000000));
        using var png = solid.Encode(SKEncodedImageFormat.Png, 100);
        folder.Write($"SkinAssetCache/{game}/{name}", png.ToArray());

        var preferences = new PreferenceStore(Path.Combine(folder.Path, "preferences.json"));
        preferences.SetString("SkinCollectionName", game);
        preferences.SetString("SkinName", "PaperSunset");
        preferences.Save();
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
