using System.Diagnostics;
using Kesp.Engine;
using Kesp.Harness;
using Kesp.TestConsole;

namespace Kesp.Bench;

/// <summary>
/// The start of the application with the collections of a hundred games in its skin cache, each a skin of sixteen pictures of
/// 1024 x 1024, against one with the system's alone: in its own process, what it keeps resident for each game and the CPU that it
/// spends on them, how soon it shows its first frame, how soon that frame shows a stored choice of one of those games' skins, and
/// how soon a cached game shows its own skin once launched; on a rig in this process, how soon the skin page lists them all and
/// how soon a game launched at once after the first frame shows its own.
/// </summary>
internal static class SkinCacheBench
{
    private const int Starts = 5;
    private const int Games = 100;
    private const int Side = 1024;

    // Long enough for every collection to have been read away from the frames.
    private const double SettleSeconds = 4;

    // The backgrounds of the stored choice's skin and of the game launched, which no other picture on the screen has.
    private const uint ChosenColor = 0xFFFF00FF, LaunchedColor = 0xFF00FFFF;
    private const int Chosen = Games - 1, Launched = Games / 2;

    public static List<Figure> Run(string application)
    {
        using var display = new VirtualDisplay();
        using TempFolder empty = new(), cached = new(), chosen = new();
        Dictionary<int, uint> backgrounds = new() { [Chosen] = ChosenColor, [Launched] = LaunchedColor };
        foreach (var folder in new[] { empty, cached, chosen })
        {
            CopySystemSkins(folder);
        }

        var launched = CachedGames.Write(cached, Games, Side, backgrounds)[Launched];
        CachedGames.Write(chosen, Games, Side, backgrounds);
        Choose(chosen, CachedGames.Identifier(Chosen), "Cached");

        List<Start> withNone = [], withGames = [];
        List<double> toChosen = [], toLaunched = [];
        for (int i = 0; i < Starts; i++)
        {
            withNone.Add(Settled(display, application, empty.Path));
            withGames.Add(Settled(display, application, cached.Path, launched));
            toLaunched.Add(withGames[^1].ToLaunchedSkin);
            toChosen.Add(ToChosenSkin(display, application, chosen.Path));
        }

        List<double> listed = [], launchedAtOnce = [], heard = [];
        for (int i = 0; i < Starts; i++)
        {
            var (all, own, at) = OnARig(cached.Path, launched);
            (listed, launchedAtOnce, heard) = ([.. listed, all], [.. launchedAtOnce, own], [.. heard, at]);
        }

        Samples noneMegabytes = new(withNone.Select(start => start.Megabytes)), gamesMegabytes = new(withGames.Select(start => start.Megabytes));
        Samples gamesSeconds = new(withGames.Select(start => start.Seconds)), chosenSeconds = new(toChosen), launchedSeconds = new(toLaunched);
        Samples noneCpu = new(withNone.Select(start => start.CpuSeconds)), gamesCpu = new(withGames.Select(start => start.CpuSeconds));
        Samples listedSeconds = new(listed), atOnceSeconds = new(launchedAtOnce);
        double perGame = (gamesMegabytes.Median - noneMegabytes.Median) / Games;
        string collections = $"{Games} games' collections of sixteen pictures of {Side} x {Side}";
        return
        [
            Figure.Under(1.5, "MB", "resident memory for each cached game", perGame,
                $"median of {Starts} starts {SettleSeconds} s after the first frame: {gamesMegabytes.Median:F0} MB with {collections}, " +
                $"{noneMegabytes.Median:F0} MB with none"),
            Figure.Under(1, "s", $"first frame, {Games} games' skins cached", gamesSeconds.Median,
                $"median of {Starts}; slowest {gamesSeconds.Percentile(100):F2} s; " +
                $"{new Samples(withNone.Select(start => start.Seconds)).Median:F2} s with none"),
            Figure.Under(2, "s", $"CPU spent on {Games} cached games at a start", gamesCpu.Median - noneCpu.Median,
                $"median of {Starts}, {SettleSeconds} s after the first frame: {gamesCpu.Median:F2} s of CPU with them, {noneCpu.Median:F2} s without"),
            Figure.Under(2, "s", $"every collection listed, {Games} cached games", listedSeconds.Median,
                $"from the first frame; median of {Starts} starts on a rig in the benchmark's process; slowest {listedSeconds.Percentile(100):F2} s"),
            Figure.Under(1, "s", $"first frame of the stored skin, one of {Games} cached games'", chosenSeconds.Median,
                $"from the start of the process; median of {Starts}; slowest {chosenSeconds.Percentile(100):F2} s"),
            Figure.Under(0.5, "s", "a cached game's own skin, launched at once after the first frame", atOnceSeconds.Median,
                $"from the controller hearing of it, {new Samples(heard).Median:F2} s after the first frame; median of {Starts} starts " +
                $"on a rig in the benchmark's process; slowest {atOnceSeconds.Percentile(100):F2} s"),
            Figure.Under(0.5, "s", "a cached game's own skin, launched once signed in", launchedSeconds.Median,
                $"from the launch to the window showing it, {SettleSeconds} s and a sign-in after the first frame; median of {Starts}; " +
                $"slowest {launchedSeconds.Percentile(100):F2} s"),
        ];
    }

    /// <summary>What it holds and has spent once settled; then, signed in, from a launch of a cached game to its own skin.</summary>
    private static Start Settled(VirtualDisplay display, string application, string folder, GameAssets? game = null)
    {
        using var session = new WindowSession(display, application, folder);
        session.Wait(SettleSeconds);
        var settled = new Start(session.TimeToFirstFrame.TotalSeconds, session.ResidentMegabytes, session.CpuTime.TotalSeconds, double.NaN);
        if (game is null)
        {
            return settled;
        }

        session.SignInAsGuest();
        session.System.TravelSeconds = 0;
        long launch = Stopwatch.GetTimestamp();
        session.System.Launch(game, "Cached");
        session.Console.WaitUntil(() => Shows(display, LaunchedColor), 10, "the launched game's skin");
        return settled with { ToLaunchedSkin = Stopwatch.GetElapsedTime(launch).TotalSeconds };
    }

    /// <summary>From the start of the process to the first frame that shows the stored choice's skin.</summary>
    private static double ToChosenSkin(VirtualDisplay display, string application, string folder)
    {
        using var session = new WindowSession(display, application, folder);
        session.Console.WaitUntil(() => Shows(display, ChosenColor), 10, "the stored skin");
        return session.SinceStart.TotalSeconds;
    }

    /// <summary>
    /// From the first frame to the last collection listed; from the controller hearing of a game that the console launched at once
    /// to the game's own skin in the window, and when it heard of it.
    /// </summary>
    private static (double Listed, double Launched, double Heard) OnARig(string folder, GameAssets game)
    {
        using var copy = new TempFolder();
        using (var cp = Process.Start("cp", ["-al", folder + "/.", copy.Path])!)
        {
            cp.WaitForExit();
        }

        using var rig = new LoopbackRig(copy.Path);
        var skins = rig.App.Surface.SkinController;
        rig.Step();
        long start = Stopwatch.GetTimestamp();
        rig.System.TravelSeconds = 0;
        rig.System.Launch(game, "Cached");
        double listed = double.NaN, heard = double.NaN;
        rig.WaitUntil(() =>
        {
            double now = Stopwatch.GetElapsedTime(start).TotalSeconds;
            listed = double.IsNaN(listed) && skins.skinCollections.Count == Games + 1 ? now : listed;
            heard = double.IsNaN(heard) && rig.Root.controllerAssetsClient.appIdentifier == game.Identifier ? now : heard;

            // Between the touch-screen area and the disc.
            return rig.Window.ColorAt(new(780, 296)) == Color.FromBytes(0, 0xFF, 0xFF, 0xFF);
        }, 20, "the launched game's skin");
        double shown = Stopwatch.GetElapsedTime(start).TotalSeconds;
        rig.WaitUntil(() => skins.skinCollections.Count == Games + 1, 20, "every collection");
        return (double.IsNaN(listed) ? Stopwatch.GetElapsedTime(start).TotalSeconds : listed, shown - heard, heard);
    }

    private static bool Shows(VirtualDisplay display, uint color) =>
        display.ReadRow(0, VirtualDisplay.Side / 2, VirtualDisplay.Side).Contains((int)(color & 0xFFFFFF));

    private static void Choose(TempFolder folder, string collection, string skin)
    {
        var preferences = new PreferenceStore(Path.Combine(folder.Path, "preferences.json"));
        preferences.SetString("SkinCollectionName", collection);
        preferences.SetString("SkinName", skin);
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

    private readonly record struct Start(double Seconds, double Megabytes, double CpuSeconds, double ToLaunchedSkin);
}
