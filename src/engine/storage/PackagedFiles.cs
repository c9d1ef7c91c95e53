namespace Kesp.Engine;

/// <summary>The read-only files that ship with the application, by paths relative to their folder, with '/' between the names.</summary>
public sealed class PackagedFiles(string folder)
{
    private readonly Dictionary<string, Texture> textures = [];

    public bool Exists(string path) => File.Exists(FullPath(path));

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(FullPath(path));

    /// <summary>The paths of a folder's files, in order; none when there is no such folder.</summary>
    public IReadOnlyList<string> List(string path, bool includeSubfolders = false) =>
        !Directory.Exists(FullPath(path))
            ? []
            : [.. Directory.GetFiles(FullPath(path), "*", includeSubfolders ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
                .Select(file => Path.GetRelativePath(folder, file).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)];

    /// <summary>A picture that the scene is built from; each file is decoded once, when it first shows.</summary>
    public Sprite LoadSprite(string path, Borders borders = default)
    {
        if (!textures.TryGetValue(path, out var texture))
        {
            textures[path] = texture = Texture.DecodeLater(ReadAllBytes(path)) ?? throw Damaged(path);
        }

        return new Sprite(texture, borders);
    }

    public AudioClip LoadClip(string path) => AudioClip.DecodeWav(ReadAllBytes(path)) ?? throw Damaged(path);

    public string FullPath(string path) => Path.Combine(folder, path);

    private static InvalidDataException Damaged(string path) => new($"The packaged file '{path}' is damaged.");
}
