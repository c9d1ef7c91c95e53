using System.Text.Json;
using Kesp.Halvo;
using Kesp.TestConsole;

namespace Kesp.Bench;

/// <summary>
/// The frames in which a game's own skin collection arrives during play, painting included: a game of sixteen pictures, one of
/// them a background of 1280 x 592, over loopback.
/// </summary>
internal static class SkinBench
{
    private const int Rounds = 9;
    private const string SkinName = "PaperSunset";

    public static List<Figure> Run()
    {
        using var rig = new LoopbackRig();
        rig.System.TravelSeconds = 0.3;
        rig.SignInAsGuest();
        var skins = rig.App.Surface.SkinController;
        List<double> frames = [];

        // The first round runs code for the first time, and is left out. Each round is another game, so its skin is new.
        for (int round = 0; round <= Rounds; round++)
        {
            var game = Game($"com.example.skinned{round}");
            rig.LongestPaintedFrame = TimeSpan.Zero;
            rig.Play(game);
            rig.WaitUntil(() => skins.mySkinCollection?.collectionName == game.Identifier);
            rig.Step(3);
            if (round > 0)
            {
                frames.Add(rig.LongestPaintedFrame.TotalMilliseconds);
            }

            rig.System.Exit();
            rig.WaitUntil(() => !rig.System.IsTravelling && rig.Root.isAppConnected && rig.State == "StateReady");
        }

        var times = new Samples(frames);
        return
        [
            Figure.Under(50, "ms", "longest frame while a game's skin arrives", times.Median,
                $"median of {Rounds}, painted, from the launch to the skin showing; slowest {times.Percentile(100):G3} ms"),
        ];
    }

    /// <summary>The files of a game's collection: one of the packaged skins, with its sixteen pictures, and its skins.json last.</summary>
    public static IEnumerable<(string Name, byte[] Bytes)> Collection()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "packaged", "Skins");
        using var collection = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "skins.json")));
        var skin = collection.RootElement.GetProperty("skins").EnumerateArray()
            .Single(skin => skin.GetProperty("nameLocKey").GetString() == SkinName);
        string json = $$"""
            { "skins": [{{skin.GetRawText()}}], "Localization": { "GameName": [["en-US", "Skinned"]], "{{SkinName}}": [["en-US", "Sunset"]] } }
            """;
        return Directory.GetFiles(folder, SkinName.ToLowerInvariant() + "-*").Order(StringComparer.Ordinal)
            .Select(file => (Path.GetFileName(file), File.ReadAllBytes(file)))
            .Append(("skins.json", System.Text.Encoding.UTF8.GetBytes(json)));
    }

    /// <summary>A game that brings <see cref="Collection"/> as its own.</summary>
    private static GameAssets Game(string identifier)
    {
        var game = new GameAssets(identifier);
        foreach (var (name, bytes) in Collection())
        {
            game.Add("Skins/" + name, bytes, ControllerAssetKind.skin);
        }

        return game;
    }
}
