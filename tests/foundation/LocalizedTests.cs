/*
 * Checks how keys become texts and whether the language tables agree with each other. The first
 * test runs labels through LocalizeUIText in a scene, the second follows the fallback codes, and
 * the last compares each table with the American English one. A new key or language therefore has
 * to satisfy the last test in all tables at once.
 */
using System.Text.RegularExpressions;
using Kesp.Engine;
using Kesp.Harness;
using Kesp.Utils;

namespace Kesp.Tests;

public sealed class LocalizedTests
{
    [Fact]
    public void KeysBecomeTextsOfTheScenesLanguageOrStayAndAreReported()
    {
        // There is no Austrian table, so the German one must answer.
        using var stage = new Stage(setUp: device => device.SystemLanguage = "de-AT");
        // The spaces around a key are trimmed, also when the key is unknown and stays as the text.
        Label known = new() { Text = " Yes " }, unknown = new() { Text = " no such key " };
        stage.Scene.Root.Add(new LocalizeUIText { texts = [known], richTexts = [unknown] });
        stage.Step();
        Assert.Equal(("Ja", "no such key"), (known.Text, unknown.Text));
        Assert.Equal(
            ("Tak", "", ""), (Localized.Get("Yes", overrideLanguage: "pl-pl"), Localized.Get(null), Localized.EmptyString));
        Assert.Equal(["***Missing: \"no such key\""], stage.Log.Lines);
    }

    /// <summary>
    /// Applied repeatedly the steps end at "en", which returns itself: pt-BR, pt, en-US, en.
    /// </summary>
    [Fact]
    public void LanguagesFallBackToEnglish() =>
        Assert.Equal(["pt", "en-US", "en", "en"], new[] { "pt-BR", "pt", "en-US", "en" }.Select(Localized.FallbackLanguagCode));

    [Fact]
    public void AllTenLanguagesHaveTheSameKeysAndPlaceholdersAndCanBeDrawn()
    {
        // Sorted, because a translation may put its placeholders in another order.
        static string Placeholders(string text) => string.Concat(Regex.Matches(text, "{[^}]*}").Select(match => match.Value).Order());

        using var stage = new Stage();
        var table = stage.Scene.Localization;
        var english = table.Terms("en-us");
        Font[] fonts = [Font.Regular(stage.Scene.Files), Font.Bold(stage.Scene.Files)];
        Assert.Equal(["de-de", "en-gb", "en-us", "es-es", "es-mx", "fr-fr", "it-it", "nl-nl", "pl-pl", "pt-br"], table.Languages);
        Assert.NotEmpty(english);
        Assert.All(table.Languages, language =>
        {
            Assert.Equal(english.Keys.Order(), table.Terms(language).Keys.Order());
            Assert.All(table.Terms(language), term =>
            {
                Assert.Equal(Placeholders(english[term.Key]), Placeholders(term.Value));
                Assert.Equal(english[term.Key] == "", term.Value == "");
                Assert.DoesNotContain('_', term.Value);
                // Both the regular and the bold font must have the character.
                Assert.DoesNotContain(term.Value.EnumerateRunes(), character => !fonts.All(font => font.HasGlyph(character)));
            });
        });
    }
}
