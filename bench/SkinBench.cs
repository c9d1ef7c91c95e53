using System.Text.Json;
using Kesp.Halvo;
using Kesp.Harness;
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
        var hints = HintChanges(rig);
        return
        [
            Figure.Under(50, "ms", "longest frame while a game's skin arrives", times.Median,
                $"median of {Rounds}, painted, from the launch to the skin showing; slowest {times.Percentile(100):G3} ms"),
            Figure.Under(20, "ms", "longest frame at a change of hint set", hints.Median,
                $"median of {Rounds * 2}, painted, a game's menu and play sets of five icons of {HintSide} x {HintSide} in turn; " +
                $"slowest {hints.Percentile(100):G3} ms"),
            SkinSwitches(),
        ];
    }

    private const int HintSide = 1024;

    /// <summary>The frames from each change of hint set to the next, which its icons have long reached.</summary>
    private static Samples HintChanges(LoopbackRig rig)
    {
        var game = new GameAssets("com.example.hinted");
        foreach (var (name, bytes) in Collection())
        {
            game.Add("Skins/" + name, name == "skins.json" ? HintedJson(bytes) : bytes, ControllerAssetKind.skin);
        }

        for (int icon = 0; icon < 10; icon++)
        {
            game.Add($"Skins/icon{icon}.png", CachedGames.Picture(HintSide, 0xFF204060u + (uint)(icon * 0x101010)), ControllerAssetKind.skin);
        }

        rig.Play(game);
        List<double> frames = [];
        for (int change = 0; change <= 2 * Rounds; change++)
        {
            rig.LongestPaintedFrame = TimeSpan.Zero;
            rig.Send(RemoteEvent.Code.Skin, 0, (byte)(change % 2));
            rig.Wait(0.5);
            if (change > 0)
            {
                frames.Add(rig.LongestPaintedFrame.TotalMilliseconds);
            }
        }

        rig.System.Exit();
        rig.WaitUntil(() => !rig.System.IsTravelling && rig.Root.isAppConnected && rig.State == "StateReady");
        return new Samples(frames);
    }

    /// <summary>The collection's skins.json with a menu set and a play set of icons for the four buttons and the disc.</summary>
    private static byte[] HintedJson(byte[] json)
    {
        var collection = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        collection["hints"] = System.Text.Json.Nodes.JsonNode.Parse("""
            [
              { "id": 0, "buttons": ["icon0.png", "icon1.png", "icon2.png", "icon3.png"], "disc": "icon4.png" },
              { "id": 1, "buttons": ["icon5.png", "icon6.png", "icon7.png", "icon8.png"], "disc": "icon9.png", "tintDisc": true }
            ]
            """);
        return System.Text.Encoding.UTF8.GetBytes(collection.ToJsonString());
    }

    /// <summary>The frames of switches between two cached skins of sixteen PNGs of 4096 x 4096, painted.</summary>
    private static Figure SkinSwitches()
    {
        const int side = 4096;
        using var folder = new TempFolder();
        CachedGames.Write(folder, 2, side, new Dictionary<int, uint> { [0] = 0xFFFF00FF, [1] = 0xFF00FFFF });
        using var rig = new LoopbackRig(folder.Path);
        rig.SignInAsGuest();
        var skins = rig.App.Surface.SkinController;
        List<double> frames = [];
        for (int round = 0; round <= Rounds; round++)
        {
            var next = skins.GetGameSkinCollection(CachedGames.Identifier(round % 2))!;
            var before = skins.controllerSkin.Sprite;
            rig.LongestPaintedFrame = TimeSpan.Zero;
            skins.SetSkin(next, 0, isLocked: false);
            rig.WaitUntil(() => skins.controllerSkin.Sprite != before && skins.controllerSkin.Sprite?.Texture.HasPixels == true, 60, "the skin");
            rig.Step(3);
            if (round > 0)
            {
                frames.Add(rig.LongestPaintedFrame.TotalMilliseconds);
            }
        }

        var times = new Samples(frames);
        return Figure.Under(20, "ms", $"longest frame of a switch between two skins of sixteen PNGs of {side} x {side}", times.Median,
            $"median of {Rounds}, painted, from the choice to the skin showing; slowest {times.Percentile(100):G3} ms; " +
            $"the bound of decoded pictures at most {rig.Scene.Pictures.PeakBytes / 1e6:F0} MB");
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
