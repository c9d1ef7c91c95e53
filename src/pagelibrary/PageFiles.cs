using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// The files of one page: in its own folder, or else among the built-in ones. A name is only ever compared with those that a
/// folder lists, in any case, so none can lead out of the two folders.
/// </summary>
internal sealed class PageFiles(string pageFolder, string systemFolder) : IDisposable
{
    private const int BytesPerPixel = 4;

    private readonly Dictionary<string, Texture?> pictures = [];
    private readonly Dictionary<string, AudioClip?> clips = [];
    private readonly Dictionary<string, Dictionary<string, string>> listings = [];
    private long decodedBytes;

    /// <summary>A page is looked for in its own folder alone.</summary>
    public byte[] ReadPage(string name) =>
        Read(Find(name, pageFolder) ?? throw new FileNotFoundException("There is no such file."), PageLimits.PageBytes);

    public Texture? Picture(string? name) =>
        Load(pictures, name, file => Texture.Decode(file), picture => (long)picture.PixelWidth * picture.PixelHeight * BytesPerPixel);

    public AudioClip? Clip(string? name) =>
        Load(clips, name, file => AudioClip.DecodeWav(file), clip => clip.Samples.Length * sizeof(float));

    /// <summary>A game's files go on arriving after its first page has opened.</summary>
    public void ForgetListings() => listings.Clear();

    public void Dispose()
    {
        foreach (var picture in pictures.Values)
        {
            picture?.Release();
        }

        pictures.Clear();
    }

    private static bool IsFileFault(Exception fault) => fault is IOException or UnauthorizedAccessException;

    private static byte[] Read(string path, int maxBytes) =>
        new FileInfo(path).Length <= maxBytes
            ? File.ReadAllBytes(path)
            : throw new IOException($"The file has more than {maxBytes} bytes.");

    private T? Load<T>(Dictionary<string, T?> loaded, string? name, Func<byte[], T?> decode, Func<T, long> sizeOf) where T : class
    {
        if (name is null || (Find(name, pageFolder) ?? Find(name, systemFolder)) is not { } path)
        {
            return null;
        }

        if (!loaded.TryGetValue(path, out var media))
        {
            try
            {
                media = decodedBytes < PageLimits.DecodedBytes
                    ? decode(Read(path, PageLimits.MediaBytes)) ?? throw new IOException("The file is damaged or of the wrong kind.")
                    : throw new IOException("The page has too many pictures and sounds.");
                decodedBytes += sizeOf(media);
            }
            catch (Exception fault) when (IsFileFault(fault))
            {
                PlatformLog.Warning($"{FlareOrb.libraryName}: cannot use '{name}'. {fault.Message}");
            }

            loaded[path] = media;
        }

        return media;
    }

    private string? Find(string name, string folder)
    {
        if (!listings.TryGetValue(folder, out var listing))
        {
            listings[folder] = listing = new(StringComparer.OrdinalIgnoreCase);
            try
            {
                foreach (string path in Directory.GetFiles(folder))
                {
                    listing[Path.GetFileName(path)] = path;
                }
            }
            catch (Exception fault) when (IsFileFault(fault))
            {
                // A game without files has no folder.
            }
        }

        return listing.GetValueOrDefault(CacheNames.FileNameOf(name));
    }
}
