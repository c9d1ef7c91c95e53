namespace Kesp.Halvo;

/// <summary>Turns names that come from the network into names of files and folders in the cache.</summary>
public static class CacheNames
{
    /// <summary>The last element of an asset's url; that of a page in lower case.</summary>
    public static string FileNameOf(string url)
    {
        string name = url[(url.AsSpan().LastIndexOfAny('/', '\\') + 1)..];
        return name.EndsWith(".orb", StringComparison.OrdinalIgnoreCase) ? name.ToLowerInvariant() : name;
    }

    /// <summary>Whether the name, put after a folder, stays inside it on every system that we run on.</summary>
    public static bool IsPlain(string name) =>
        name.AsSpan().ContainsAnyExcept('.', ' ')
        && !name.AsSpan().ContainsAny('/', '\\', ':')
        && !name.AsSpan().ContainsAnyInRange('\0', '\x1F');
}
