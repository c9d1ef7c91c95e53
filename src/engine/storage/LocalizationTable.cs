using System.Text.Json;

namespace Kesp.Engine;

/// <summary>
/// The translations: one packaged file for each language, translations/&lt;code&gt;.json, holding an object for each category
/// that maps keys to texts. A term is the category, <see cref="CategorySeparator"/> and the key.
/// </summary>
public sealed class LocalizationTable
{
    public const char CategorySeparator = '~';
    private const string Folder = "translations";
    private const string FirstChoice = "en-us";

    private readonly PackagedFiles files;
    private readonly Dictionary<string, Dictionary<string, string>> loaded = new(StringComparer.OrdinalIgnoreCase);

    public LocalizationTable(PackagedFiles files, string systemLanguage)
    {
        this.files = files;
        Languages = [.. files.List(Folder).Select(path => Path.GetFileNameWithoutExtension(path))];
        CurrentLanguage = ClosestTo(systemLanguage.Replace('_', '-').ToLowerInvariant());
    }

    /// <summary>The codes of the languages, in lower case, such as "de-de".</summary>
    public IReadOnlyList<string> Languages { get; }

    /// <summary>At first the language closest to the user's own.</summary>
    public string CurrentLanguage { get; set; }

    /// <summary>The term's text in the given or the current language; null when there is none.</summary>
    public string? Translate(string term, string? language = null) => Terms(language ?? CurrentLanguage).GetValueOrDefault(term);

    public IReadOnlyDictionary<string, string> Terms(string language)
    {
        if (!loaded.TryGetValue(language, out var terms))
        {
            loaded[language] = terms = Load(language.ToLowerInvariant());
        }

        return terms;
    }

    private string ClosestTo(string code)
    {
        string family = code.Split('-')[0] + "-";
        return Languages.Contains(code) ? code
            : FirstChoice.StartsWith(family, StringComparison.Ordinal) ? FirstChoice
            : Languages.FirstOrDefault(language => language.StartsWith(family, StringComparison.Ordinal)) ?? FirstChoice;
    }

    private Dictionary<string, string> Load(string language)
    {
        var terms = new Dictionary<string, string>();
        if (!Languages.Contains(language))
        {
            return terms;
        }

        try
        {
            using var document = JsonDocument.Parse(files.ReadAllBytes($"{Folder}/{language}.json"));
            foreach (var category in document.RootElement.EnumerateObject())
            {
                foreach (var entry in category.Value.EnumerateObject())
                {
                    terms[category.Name + CategorySeparator + entry.Name] = entry.Value.GetString() ?? "";
                }
            }
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException or IOException)
        {
            PlatformLog.Error($"The translations for '{language}' are unreadable: {exception.Message}");
        }

        return terms;
    }
}
