using System.Diagnostics;
using System.Text;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using SkiaSharp;

namespace Kesp.Bench;

/// <summary>
/// Data folders as months of play leave them: the collections of many games in the skin cache, each a skin of sixteen pictures,
/// with the directory of its assets, so that a launch of one finds all of them on the device.
/// </summary>
internal static class CachedGames
{
    public const int Pictures = 16;

    /// <summary>The pictures that no game tells apart are one file each, linked into every game's folder.</summary>
    private const string SharedFolder = "shared";

    public static string Identifier(int game) => $"com.example.cached{game}";

    /// <summary>
    /// Writes <paramref name="games"/> games' collections of pictures of <paramref name="side"/> pixels square, PNGs of about a
    /// megabyte; the background of each game of <paramref name="backgrounds"/> has a colour of its own. Gives those games as the
    /// console has them.
    /// </summary>
    public static Dictionary<int, GameAssets> Write(TempFolder folder, int games, int side, IReadOnlyDictionary<int, uint> backgrounds)
    {
        Dictionary<int, GameAssets> own = [];
        string shared = Path.Combine(folder.Path, SharedFolder);
        var pictures = Enumerable.Range(0, Pictures).Select(i => (Name: $"p{i}.png", Bytes: Picture(side, 0xFF808080u + (uint)(i * 0x0B0907))))
            .ToArray();
        foreach (var (name, bytes) in pictures)
        {
            folder.Write($"{SharedFolder}/{name}", bytes);
        }

        for (int game = 0; game < games; game++)
        {
            string skins = Path.Combine(folder.Path, "SkinAssetCache", Identifier(game));
            Directory.CreateDirectory(skins);
            Link(shared, skins);
            var background = backgrounds.TryGetValue(game, out uint color) ? Picture(side, color) : null;
            if (background is not null)
            {
                File.Delete(Path.Combine(skins, "p0.png"));
                File.WriteAllBytes(Path.Combine(skins, "p0.png"), background);
            }

            var assets = Game(game, [background is null ? pictures[0] : ("p0.png", background), .. pictures.Skip(1)]);
            File.WriteAllBytes(Path.Combine(skins, "skins.json"), SkinsJson(game));
            folder.Write($"GamesAssetCaches/{Identifier(game)}/DirectoryBlob", assets.BuildDirectory());
            if (background is not null)
            {
                own[game] = assets;
            }
        }

        Directory.Delete(shared, recursive: true);
        return own;
    }

    /// <summary>The game as the console has it.</summary>
    private static GameAssets Game(int game, IEnumerable<(string Name, byte[] Bytes)> pictures)
    {
        var assets = new GameAssets(Identifier(game));
        foreach (var (name, bytes) in pictures)
        {
            assets.Add("Skins/" + name, bytes, ControllerAssetKind.skin);
        }

        return assets.Add("Skins/skins.json", SkinsJson(game), ControllerAssetKind.skin);
    }

    /// <summary>Of one colour but for a band of noise at the bottom, which makes the file about a megabyte, as a photograph's.</summary>
    public static byte[] Picture(int side, uint color)
    {
        using var bitmap = new SKBitmap(side, side, SKColorType.Rgba8888, SKAlphaType.Premul);
        bitmap.Erase(new SKColor(color));
        var noise = bitmap.GetPixelSpan()[(bitmap.RowBytes * Math.Max(0, side - 256 * 1024 / side))..];
        new Random((int)color).NextBytes(noise);
        for (int alpha = 3; alpha < noise.Length; alpha += 4)
        {
            noise[alpha] = 0xFF;
        }

        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private static byte[] SkinsJson(int game) => Encoding.UTF8.GetBytes($$"""
        {
          "skins": [{
            "nameLocKey": "Cached", "landscape": "p0.png", "portrait": "p1.png", "disc": "p2.png",
            "buttonBase": "p3.png", "buttonNormal": "p4.png", "buttonPressed": "p5.png",
            "tsFrameImage": "p6.png", "tsFrameL": 8, "tsFrameR": 8, "tsFrameT": 8, "tsFrameB": 8, "ring": "p7.png",
            "ringLights": ["p8.png", "p9.png", "p10.png", "p11.png", "p12.png", "p13.png", "p14.png", "p15.png"]
          }],
          "Localization": { "GameName": [["en-US", "Cached {{game}}"]], "Cached": [["en-US", "Cached"]] }
        }
        """);

    /// <summary>Hard links, so that a hundred games take the disk of one.</summary>
    private static void Link(string from, string to)
    {
        using var link = Process.Start("cp", ["-al", from + "/.", to])!;
        link.WaitForExit();
        if (link.ExitCode != 0)
        {
            throw new IOException($"The pictures could not be linked into '{to}'.");
        }
    }
}
