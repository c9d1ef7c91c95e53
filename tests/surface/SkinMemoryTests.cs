/*
 * Measures how much managed memory a cached game's skins hold while none of them shows. The test
 * writes three game collections of sixteen noise pictures each, starts a stage that lists them
 * all, and compares the heap before and after their removal. It runs in a collection without
 * parallel tests, since the heap total is that of the whole process.
 */
using Kesp.Harness;
using SkiaSharp;

namespace Kesp.Tests;

[CollectionDefinition(nameof(SkinMemoryTests), DisableParallelization = true)]
public sealed class SkinMemoryCollection;

/// <summary>Alone, so that what the process holds is what the skins hold.</summary>
[Collection(nameof(SkinMemoryTests))]
public sealed class SkinMemoryTests : IDisposable
{
    private const int Games = 3, Pictures = 16;

    private readonly TempFolder package = new(), data = new();

    public void Dispose()
    {
        package.Dispose();
        data.Dispose();
    }

    [Fact]
    public void ACachedGameThatDoesNotShowHoldsLittleOfItsPictures()
    {
        package.Write("packaged/Skins/skins.json", """{ "skins": [{ "nameLocKey": "Plain", "landscape": "wide.png" }] }""");
        package.Write("packaged/Skins/wide.png", Noise(8, 0));

        // Months of play: each game has sixteen pictures of a megabyte in its file, as a photograph of 4096 x 4096 has several.
        List<string> folders = [];
        for (int game = 0; game < Games; game++)
        {
            string[] names = [.. Enumerable.Range(0, Pictures).Select(picture => $"p{picture}.png")];
            foreach (var (picture, name) in names.Index())
            {
                // Each picture has its own seed, from 0 to 47, so no two files are alike. Noise
                // hardly compresses, so a file stays near its 512 x 512 x 4 bytes.
                data.Write($"SkinAssetCache/com.example.game{game}/{name}", Noise(512, game * Pictures + picture));
            }

            string skins = string.Join(", ", names.Select((name, i) => $$"""{ "nameLocKey": "S{{i}}", "landscape": "{{name}}" }"""));
            folders.Add(Path.GetDirectoryName(data.Write($"SkinAssetCache/com.example.game{game}/skins.json", $$"""{ "skins": [{{skins}}] }"""))!);
        }

        using var stage = new SurfaceStage(data.Path, package.Path);
        Assert.Equal(1 + Games, stage.Skins.skinCollections.Count);
        long withGames = GC.GetTotalMemory(forceFullCollection: true);
        folders.ForEach(stage.Skins.RemoveSkinCollection);
        long without = GC.GetTotalMemory(forceFullCollection: true);
        // The difference is in megabytes for each game. Keeping the files in memory would cost
        // about 16, far above the limit of 1.5; there is no lower limit, as the heap may also grow
        // in between.
        Assert.InRange((withGames - without) / 1e6 / Games, double.MinValue, 1.5);
    }

    private static byte[] Noise(int side, int seed)
    {
        using var bitmap = new SKBitmap(side, side, SKColorType.Rgba8888, SKAlphaType.Opaque);
        new Random(seed).NextBytes(bitmap.GetPixelSpan());
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
