namespace Kesp.Halvo;

/// <summary>What the bridge and the page library agree on about pages.</summary>
public static class Orb
{
    /// <summary>The element id of "no element".</summary>
    public const int invalidItemID = -1;

    /// <summary>The last element of a path that the console wrote, with either kind of slash.</summary>
    public static string BareName(string path) => path[(path.AsSpan().LastIndexOfAny('/', '\\') + 1)..];
}
