namespace Kesp.Halvo;

/// <summary>A language that the player can choose.</summary>
/// <param name="isoCodeName">The standard code.</param>
/// <param name="displayName">The language's own name for itself.</param>
/// <param name="halvoCodeName">The code that the translations, the pages and the console go by.</param>
/// <param name="flagFilename">A packaged picture.</param>
public sealed record LanguageInfo(string isoCodeName, string displayName, string halvoCodeName, string flagFilename);
