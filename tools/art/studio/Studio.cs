namespace Kesp.Art;

/// <summary>Saves what a subject makes. Paths are relative to the assets folder.</summary>
internal sealed class Studio(string assetsFolder)
{
    private readonly Dictionary<string, SKTypeface> typefaces = [];

    public static Studio OfThisRepository()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(folder.FullName, "Halvo.slnx")))
        {
            folder = folder.Parent ?? throw new DirectoryNotFoundException("The art tool runs inside its repository only.");
        }

        return new Studio(Path.Combine(folder.FullName, "assets"));
    }

    /// <summary>A transparent picture of the size in canvas units (origin top left, y down), with density pixels to the unit.</summary>
    public void Png(string path, int width, int height, int density, Action<SKCanvas> draw) =>
        Save(path, PngDensity.Declare(Render(width, height, density, draw, SKEncodedImageFormat.Png, 100), density));

    /// <summary>An opaque picture, one pixel to the unit.</summary>
    public void Jpeg(string path, int width, int height, Action<SKCanvas> draw, int quality = 90) =>
        Save(path, Render(width, height, 1, draw, SKEncodedImageFormat.Jpeg, quality));

    /// <summary>A sound given as its value at each time in seconds; see <see cref="Sound.Render"/>.</summary>
    public void Wav(string path, double seconds, Func<double, double> wave, double peak = 0.8) =>
        Save(path, Sound.ToWav(Sound.Render(seconds, wave, peak)));

    public void Save(string path, byte[] content)
    {
        string file = Path.Combine(assetsFolder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
    }

    /// <summary>One of the application's own fonts, so that the machine's fonts play no part.</summary>
    public SKFont Font(float size, string file = "Inter-Bold.otf")
    {
        if (!typefaces.TryGetValue(file, out var typeface))
        {
            typefaces[file] = typeface = SKTypeface.FromFile(Path.Combine(assetsFolder, "fonts", file));
        }

        return new SKFont(typeface, size) { Subpixel = true, Hinting = SKFontHinting.None };
    }

    private static byte[] Render(int width, int height, int density, Action<SKCanvas> draw, SKEncodedImageFormat format, int quality)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width * density, height * density, SKColorType.Rgba8888));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Scale(density);
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }
}
