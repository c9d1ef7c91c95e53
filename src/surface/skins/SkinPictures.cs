using System.Security.Cryptography;
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// Reads the pictures that a collection names, each once. The names come from outside: a file beyond the collection's folder and
/// the system collection's counts as missing, and so does one that does not decode whole. The decoding that tells lets the pixels
/// go: they come back when the picture is drawn, or brought in. Touches no scene, so a collection may be read away from the frame.
/// </summary>
internal sealed class SkinPictures(string folderPath, string systemFolderPath)
{
    private readonly Dictionary<string, Texture?> decoded = [];

    /// <summary>Each picture once; a blank disc is not among them.</summary>
    public IEnumerable<Texture> Textures => decoded.Values.OfType<Texture>();

    public static bool IsBelow(string folder, string path) => path.StartsWith(
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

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
        if (!decoded.TryGetValue(file, out var texture))
        {
            decoded[file] = texture = Decode(file);
        }

        return texture;
    }

    private Texture? Decode(string file)
    {
        try
        {
            file = Path.GetFullPath(file);
            if (IsBelow(folderPath, file) || IsBelow(systemFolderPath, file))
            {
                return File.Exists(file) ? DecodeWhole(file, File.ReadAllBytes(file)) : null;
            }

            CondLog.Debug.LogWarning("The skin picture '{0}' lies outside its collection.", file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException)
        {
            CondLog.Debug.LogWarning("The skin picture '{0}' is unreadable: {1}", file, exception.Message);
        }

        return null;
    }

    /// <summary>
    /// Keeps the file's path and digest, not its bytes: the pixels come again from the cache's file, which a later download may
    /// have replaced or removed meanwhile. Such a file shows blank, and is logged.
    /// </summary>
    private static Texture? DecodeWhole(string file, byte[] bytes)
    {
        byte[] digest = SHA256.HashData(bytes);
        return Texture.DecodeWhole(bytes, () =>
        {
            try
            {
                byte[] again = File.ReadAllBytes(file);
                if (SHA256.HashData(again).AsSpan().SequenceEqual(digest))
                {
                    return again;
                }

                CondLog.Debug.LogWarning("The skin picture '{0}' has changed since it was read, and shows blank.", file);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                CondLog.Debug.LogWarning("The skin picture '{0}' is gone, and shows blank: {1}", file, exception.Message);
            }

            return null;
        });
    }
}
