using System.Runtime.CompilerServices;
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// Reads the pictures that a collection names, each once, from the heads of their files: a collection is known without decoding any
/// of its pictures. The names come from outside: a file beyond the collection's folder and the system collection's counts as
/// missing, and so does one whose head is no picture's. A picture's pixels come only when it is to show, read whole from its file
/// and decoded then; a file that has gone, is no longer a picture of the size seen at first, or does not decode, shows blank.
/// Touches no scene, so a collection may be read away from the frame.
/// </summary>
internal sealed class SkinPictures(string folderPath, string systemFolderPath)
{
    /// <summary>Enough of a file for the size of its picture, as a rule; a file whose pixels begin later is read whole for it.</summary>
    private const int HeadBytes = 16 * 1024;

    /// <summary>No picture that a screen shows reduced takes more.</summary>
    private const long MaxFileBytes = 256L * 1024 * 1024;

    // The markers of a JPEG's pixels and of a progressive JPEG's head.
    private static ReadOnlySpan<byte> JpegPixels => [0xFF, 0xDA];

    private static ReadOnlySpan<byte> JpegProgressive => [0xFF, 0xC2];

    /// <summary>What a decoder holds for itself, beside its rows.</summary>
    private const long DecoderBytes = 1024 * 1024;

    /// <summary>A picture whose whole pixels take no more is decoded whole and averaged: for a PNG, much quicker than a few rows at a time.</summary>
    private const long SmallWholeBytes = 4L * 1024 * 1024;

    // The file behind each picture, as it was when its head was read.
    private static readonly ConditionalWeakTable<Texture, SkinFile> files = new();

    private readonly Dictionary<string, Texture?> read = [];

    /// <summary>Each picture once; a blank disc is not among them.</summary>
    public IEnumerable<Texture> Textures => read.Values.OfType<Texture>();

    public static bool IsBelow(string folder, string path) => path.StartsWith(
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>A picture of a collection, whose pixels come from its file.</summary>
    public static bool IsFromFile(Texture texture) => files.TryGetValue(texture, out _);

    /// <summary>Main thread only: hears of each drawing of the picture, over so many window pixels.</summary>
    public static void Listen(Texture texture, Action<Texture, Drawing> listener)
    {
        if (files.TryGetValue(texture, out var file))
        {
            file.Listener = listener;
        }
    }

    /// <summary>
    /// Away from the frame: the picture's pixels, reduced by a power of two, from its file as it is now; null when the file has gone,
    /// is no longer a picture of the size seen when its head was read, or is damaged.
    /// </summary>
    public static Texture? Decode(Texture texture, int reduction)
    {
        if (!files.TryGetValue(texture, out var file))
        {
            return null;
        }

        try
        {
            var info = new FileInfo(file.Path);
            if (!info.Exists)
            {
                CondLog.Debug.LogWarning("The skin picture '{0}' is gone, and shows blank.", file.Path);
                return null;
            }

            // A file touched or written again since its head was read shows what it now holds, while it is still a picture of the
            // size that the collection knows.
            byte[] bytes = CacheFile.Read(file.Path, MaxFileBytes);
            bool isSame = bytes.Length == file.Length && info.LastWriteTimeUtc == file.Time;
            var now = isSame ? texture : Texture.ComingAndGoing(bytes, TextureFilter.Smooth, static (_, _) => { });
            if (now is null || (now.PixelWidth, now.PixelHeight) != (texture.PixelWidth, texture.PixelHeight))
            {
                CondLog.Debug.LogWarning("The skin picture '{0}' has changed since it was read, and shows blank.", file.Path);
                return null;
            }

            var decoded = texture.BytesAt(1) <= SmallWholeBytes
                ? Texture.DecodeWholeThenReduce(bytes, reduction)
                : Texture.DecodeReduced(bytes, reduction);
            if (decoded is not null)
            {
                return decoded;
            }

            CondLog.Debug.LogWarning("The skin picture '{0}' is damaged, and shows blank.", file.Path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            CondLog.Debug.LogWarning("The skin picture '{0}' is gone, and shows blank: {1}", file.Path, exception.Message);
        }

        return null;
    }

    /// <summary>
    /// What decoding the picture takes while it runs: the file read whole, and a copy of it for the codec, but for a large PNG
    /// reduced, which is read a few rows at a time; the pixels decoded, the whole picture of a small one reduced, the rows and
    /// sums of a reduction, and for a JPEG whose pixels come in several passes, their coefficients.
    /// </summary>
    public static long WorkingBytes(Texture texture, int reduction)
    {
        if (!files.TryGetValue(texture, out var file))
        {
            return texture.BytesAt(reduction) + DecoderBytes;
        }

        long width = texture.PixelWidth, result = texture.BytesAt(reduction), reduced = result / 4;
        if (reduction <= 1)
        {
            return result + 2 * file.Length + DecoderBytes;
        }

        if (texture.BytesAt(1) <= SmallWholeBytes)
        {
            return result + texture.BytesAt(1) + 2 * file.Length + DecoderBytes;
        }

        if (file.IsPng)
        {
            long sums = file.IsInterlaced ? 16 * reduced : 32 * (width / reduction + 1);
            return result + file.Length + 2 * (8 * width + 1) + 4 * width + sums + DecoderBytes;
        }

        long coefficients = file.IsInterlaced ? 6 * width * texture.PixelHeight : 0;
        return result + 2 * file.Length + 4 * 16 * width + 32 * (width / reduction + 1) + coefficients + DecoderBytes;
    }

    public Sprite? LoadSpriteFromImageFileAtPathIfExists(string? name) => Find(name) is { } texture ? new Sprite(texture) : null;

    /// <summary>One entry for each of <paramref name="count"/> places, however many names there are.</summary>
    public Sprite?[] LoadSprites(string?[]? names, int count) =>
        [.. Enumerable.Range(0, count).Select(i => LoadSpriteFromImageFileAtPathIfExists(names?.ElementAtOrDefault(i)))];

    public Sprite? Load9SliceSpriteFromImageFileAtPath(string? name, Borders borders)
    {
        if (Find(name) is { } texture)
        {
            return new Sprite(texture, borders, new Vector2(0.5f));
        }

        if (!string.IsNullOrEmpty(name))
        {
            CondLog.Debug.LogError("9-slice sprite image source not found: " + PathOf(name));
        }

        return null;
    }

    /// <summary>A name without a dot is one of the system's discs. A missing disc is blank: the background may show one.</summary>
    public Sprite LoadDisc(string name)
    {
        string file = name.Contains('.') ? PathOf(name) : Path.Combine(systemFolderPath, name + ".png");
        return new Sprite(LoadTextureFromFile(file) ?? new Texture(2, 2));
    }

    private string PathOf(string name) => Path.Combine(folderPath, name.ToLowerInvariant());

    private Texture? Find(string? name) => string.IsNullOrEmpty(name) ? null : LoadTextureFromFile(PathOf(name));

    private Texture? LoadTextureFromFile(string file)
    {
        if (!read.TryGetValue(file, out var texture))
        {
            read[file] = texture = ReadHead(file);
        }

        return texture;
    }

    private Texture? ReadHead(string file)
    {
        try
        {
            file = Path.GetFullPath(file);
            if (!IsBelow(folderPath, file) && !IsBelow(systemFolderPath, file))
            {
                CondLog.Debug.LogWarning("The skin picture '{0}' lies outside its collection.", file);
                return null;
            }

            var info = new FileInfo(file);
            if (!info.Exists)
            {
                return null;
            }

            // A head that has not reached the pixels may not yet tell all that a decode will give.
            byte[] head = ReadStart(file, HeadBytes);
            bool isPng = head is [0x89, (byte)'P', (byte)'N', (byte)'G', ..];
            if (head.Length < info.Length && head.AsSpan().IndexOf(isPng ? "IDAT"u8 : JpegPixels) < 0)
            {
                head = CacheFile.Read(file, MaxFileBytes);
            }

            var texture = Texture.ComingAndGoing(head, TextureFilter.Smooth, Drawn);
            if (texture is not null)
            {
                // Pixels that come in several passes: an interlaced PNG, a progressive JPEG.
                bool isInterlaced = isPng ? head.Length > 28 && head[28] == 1 : head.AsSpan().IndexOf(JpegProgressive) >= 0;
                files.Add(texture, new SkinFile(file, info.Length, info.LastWriteTimeUtc, isPng, isInterlaced));
            }

            return texture;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException)
        {
            CondLog.Debug.LogWarning("The skin picture '{0}' is unreadable: {1}", file, exception.Message);
            return null;
        }
    }

    private static byte[] ReadStart(string file, int count)
    {
        using var stream = File.OpenRead(file);
        var head = new byte[(int)Math.Min(count, stream.Length)];
        stream.ReadExactly(head);
        return head;
    }

    private static void Drawn(Texture texture, Drawing drawing)
    {
        if (files.TryGetValue(texture, out var file))
        {
            file.Listener?.Invoke(texture, drawing);
        }
    }

    /// <summary>A file as it was when its head was read: the time of its last change, in UTC.</summary>
    private sealed record SkinFile(string Path, long Length, DateTime Time, bool IsPng, bool IsInterlaced)
    {
        public Action<Texture, Drawing>? Listener { get; set; }
    }
}
