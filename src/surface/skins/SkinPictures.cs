using System.Runtime.CompilerServices;
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// Reads the pictures that a collection names, each once, from the heads of their files: a collection is known without decoding any
/// of its pictures. The names come from outside: a file beyond the collection's folder and the system collection's counts as
/// missing, and so does one whose head is no picture's. A picture's pixels come only when it is to show, read whole from its file
/// and decoded then; a file whose size or time of change differs from what was seen at first, or that does not decode whole,
/// shows blank. Touches no scene, so a collection may be read away from the frame.
/// </summary>
internal sealed class SkinPictures(string folderPath, string systemFolderPath)
{
    /// <summary>Enough of a file for the size of its picture, however many chunks come before its pixels, as a rule.</summary>
    private const int HeadBytes = 16 * 1024;

    /// <summary>What a decoder holds for itself, beside its rows.</summary>
    private const long DecoderBytes = 1024 * 1024;

    // The file behind each picture, as it was when its head was read.
    private static readonly ConditionalWeakTable<Texture, SkinFile> files = new();

    private readonly Dictionary<string, Texture?> read = [];

    /// <summary>Each picture once; a blank disc is not among them.</summary>
    public IEnumerable<Texture> Textures => read.Values.OfType<Texture>();

    public static bool IsBelow(string folder, string path) => path.StartsWith(
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>A picture of a collection, whose pixels come from its file.</summary>
    public static bool IsFromFile(Texture texture) => files.TryGetValue(texture, out _);

    /// <summary>
    /// Away from the frame: the picture's pixels, reduced by a power of two, from its file; null when the file has gone or changed
    /// since its head was read, or is damaged.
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

            byte[] bytes = info.Length == file.Length && info.LastWriteTimeUtc == file.Time ? File.ReadAllBytes(file.Path) : [];
            if (bytes.Length != file.Length)
            {
                CondLog.Debug.LogWarning("The skin picture '{0}' has changed since it was read, and shows blank.", file.Path);
                return null;
            }

            if (Texture.DecodeReduced(bytes, reduction) is { } decoded)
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
    /// What decoding the picture takes while it runs: the file, twice (a copy is made for the codec), the pixels decoded and, for one
    /// that is reduced, the whole picture, which a PNG's decoder holds, and the band of rows.
    /// </summary>
    public static long WorkingBytes(Texture texture, int reduction)
    {
        long file = files.TryGetValue(texture, out var known) ? known.Length : 0;
        long whole = reduction > 1 ? texture.BytesAt(1) + 16L * 4 * texture.PixelWidth : 0;
        return texture.BytesAt(reduction) + whole + 2 * file + DecoderBytes;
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

            byte[] head = ReadStart(file, HeadBytes);
            var texture = Texture.ComingAndGoing(head, TextureFilter.Smooth, static (_, _) => { })
                ?? (info.Length > head.Length ? Texture.ComingAndGoing(File.ReadAllBytes(file), TextureFilter.Smooth, static (_, _) => { }) : null);
            if (texture is not null)
            {
                files.Add(texture, new SkinFile(file, info.Length, info.LastWriteTimeUtc));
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

    /// <summary>A file as it was when its head was read: the time of its last change, in UTC.</summary>
    private sealed record SkinFile(string Path, long Length, DateTime Time);
}
