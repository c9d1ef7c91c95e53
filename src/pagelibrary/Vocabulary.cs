using System.Collections.Frozen;

namespace Kesp.Halvo;

/// <summary>The members of an enum by the names that a page writes them with.</summary>
internal static class Vocabulary<T> where T : struct, Enum
{
    private static readonly FrozenDictionary<string, T> ByName =
        Enum.GetValues<T>().ToFrozenDictionary(member => member.ToString(), StringComparer.OrdinalIgnoreCase);

    /// <summary>A hyphen may stand for an underscore.</summary>
    public static T? Find(string name) => ByName.TryGetValue(name.Replace('-', '_'), out var member) ? member : null;
}
