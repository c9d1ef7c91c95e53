using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>Turns the keys in the code into what the player reads, in the language of the current scene.</summary>
public static class Localized
{
    public static readonly string defaultCategory = "Default" + LocalizationTable.CategorySeparator;

    public static string COLON => Get(":");
    public static string Colon => COLON;
    public static string OK => Get("OK");
    public static string Ok => OK;
    public static string CANCEL => Get("Cancel");
    public static string Cancel => CANCEL;
    public static string YES => Get("Yes");
    public static string Yes => YES;
    public static string NO => Get("No");
    public static string No => NO;
    public static string ON => Get("On");
    public static string On => ON;
    public static string OFF => Get("Off");
    public static string Off => OFF;
    public static string Error => Get("Error");
    public static string EmptyString => Get("EmptyString");

    /// <summary>The key's translation; without one, the trimmed key itself, which is logged as missing.</summary>
    /// <param name="category">With its separator; <see cref="defaultCategory"/> when empty.</param>
    /// <param name="source">A table to ask in place of the current scene's.</param>
    public static string Get(
        string? textKey, string? overrideLanguage = null, string? category = null, LocalizationTable? source = null,
        bool textKeyHasCategory = false)
    {
        string key = textKey?.Trim() ?? "";
        string term = textKeyHasCategory ? key : (string.IsNullOrEmpty(category) ? defaultCategory : category) + key;
        string? translation = (source ?? Scene.Current?.Localization)?.Translate(term, overrideLanguage);
        if (translation is null && key.Length > 0)
        {
            PlatformLog.Info($"***Missing: \"{key}\"");
        }

        return translation ?? key;
    }

    /// <summary>Marks a key that is looked up later, when its text is shown.</summary>
    public static string DelayedGet(string textKey) => textKey;

    /// <summary>The next code to try: "fr-FR", "fr", "en-US", "en". The last one gives itself.</summary>
    public static string FallbackLanguagCode(string langCode) =>
        langCode.Length > 2 ? langCode[..2] : langCode == "en" ? langCode : "en-US";
}
