using System.Text;
using System.Text.RegularExpressions;

namespace Kesp.Halvo;

/// <summary>A page's localised texts, by the hash of their key.</summary>
internal sealed partial class PageTexts
{
    private readonly Dictionary<uint, List<(string Language, string Text)>> translations = [];

    /// <summary>An empty language stands for all those that have no text of their own.</summary>
    public void Add(uint key, string language, string text)
    {
        translations.TryAdd(key, []);
        translations[key].Add((language, text));
    }

    /// <summary>The text as the element shows it: translated, and with its arguments filled in.</summary>
    public string Of(Element element, string language)
    {
        string text = (element.TextKey is { } key ? Translate(key, language) : null) ?? element.Text;
        string filled = Placeholder().Replace(
            text, match => element.TextArguments.ElementAtOrDefault(int.Parse(match.Groups[1].ValueSpan)) ?? match.Value);
        return filled[..Math.Min(filled.Length, PageLimits.TextLength)];
    }

    /// <summary>Takes apart texts that follow one another as UTF-8, each ended by a zero.</summary>
    public static string[] SplitArguments(byte[] texts, int count) => [.. Encoding.UTF8.GetString(texts).Split('\0').Take(count)];

    [GeneratedRegex(@"\{([0-9]{1,2})\}")]
    private static partial Regex Placeholder();

    private string? Translate(uint key, string language)
    {
        string? First(Func<string, bool> suits) => translations.GetValueOrDefault(key)?.Find(entry => suits(entry.Language)).Text;
        static bool Same(string one, string other) => one.Equals(other, StringComparison.OrdinalIgnoreCase);

        return First(code => Same(code, language))
            ?? First(code => Same(code.Split('-')[0], language.Split('-')[0]))
            ?? First(code => code.Length == 0);
    }
}
