/*
 * Holds the translation tables against the languages on offer and against the source code, and
 * checks the choice of language and the report of a missing text in a running app. The key test
 * reads the source as text and compares in both directions. Keys found in calls must be in the
 * table, and keys in the table must occur in the source or be composed from a setting's name.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.Utils;

namespace Kesp.Tests;

public partial class TranslationTests
{
    [Fact]
    public void EveryLanguageHasItsFlagAndATextForEveryKey()
    {
        using var stage = new Stage();
        var table = stage.Scene.Localization;

        Assert.Equal(HalvoControllerSys.langInfosArray.Select(info => info.halvoCodeName).Order(), table.Languages.Order());
        Assert.All(HalvoControllerSys.langInfosArray, info =>
        {
            var terms = table.Terms(info.halvoCodeName);
            Assert.Equal(table.Terms("en-us").Keys.Order(), terms.Keys.Order());
            Assert.Equal([Localized.defaultCategory + "EmptyString"],
                terms.Where(term => term.Value.Trim() == "").Select(term => term.Key));
            // An underscore betrays a key left where its text should be, such as welcome_greeting.
            Assert.DoesNotContain(terms.Values, text => text.Contains('_'));
            Assert.True(File.Exists(Path.Combine(stage.Device.PackageFolder, "packaged", info.flagFilename)));
        });
    }

    // A key that reaches the table by way of a variable is caught from the other side: misspelt, it leaves its entry unused.
    [Fact]
    public void TheKeysInTheSourceAreTheKeysOfTheTables()
    {
        using var stage = new Stage();
        var keys = stage.Scene.Localization.Terms("en-us").Keys.Select(term => term[Localized.defaultCategory.Length..]).ToList();
        string source = ReadSource();
        var composed = Enum.GetNames<RemoteEvent.PerfSettingKind>().SkipLast(1).Select(kind => "Perf_" + kind).ToList();

        // The whole first argument is searched for literals, so a choice such as Localized.Get(x ?
        // "a" : "b") gives both keys.
        var asked = KeyArguments().Matches(source).SelectMany(call => Literal().Matches(call.Groups[1].Value))
            .Select(key => key.Groups[1].Value);

        // Without a key known to be found, a pattern that matched nothing would let the next check
        // pass.
        Assert.Contains("welcome_greeting", asked);
        Assert.Empty(asked.Concat(composed).Except(keys));
        Assert.Empty(keys.FindAll(key => !composed.Contains(key) && !source.Contains($"\"{key}\"", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Region and separator don't hinder a match: de-AT gives German and pl_PL Polish, while ja-JP
    /// falls back to English.
    /// </summary>
    [Theory]
    [InlineData("de-AT", "Neues Konto...")]
    [InlineData("pl_PL", "Nowe konto...")]
    [InlineData("ja-JP", "New Account...")]
    public void TheFirstLanguageFollowsTheSystem(string systemLanguage, string expected)
    {
        using var rig = new Rig(setUp: device => device.SystemLanguage = systemLanguage);

        rig.WaitForPlayerList();

        Assert.Contains(expected, rig.Texts);
    }

    [Fact]
    public void AJourneyFailsWhenAKeyHadNoText()
    {
        // Not in a using, as Dispose itself has to throw here.
        var rig = new Rig();
        rig.Text("no_such_key");
        rig.Log.Clear();

        Assert.Contains("no_such_key", Assert.Throws<InvalidOperationException>(rig.Dispose).Message);
    }

    /// <summary>
    /// The base path is that of the file itself, so the first ".." only drops its name: from
    /// /r/tests/app/TranslationTests.cs the three lead to /r, and then to /r/src.
    /// </summary>
    private static string ReadSource([CallerFilePath] string thisFile = "") => string.Concat(
        Directory.EnumerateFiles(Path.GetFullPath("../../../src", thisFile), "*.cs", SearchOption.AllDirectories)
            .Select(File.ReadAllText));

    /// <summary>The first argument of the calls that take a key.</summary>
    [GeneratedRegex(
        """\b(?:Localized\.(?:Delayed)?Get|Labelled|AddItem|OpenNotice|Client(?:CleanupAnd)?Disconnect)\(((?:"[^"]*"|[^"(),])*)""")]
    private static partial Regex KeyArguments();

    [GeneratedRegex("\"([^\"]*)\"")]
    private static partial Regex Literal();
}
