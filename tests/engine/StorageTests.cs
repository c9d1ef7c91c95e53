using Kesp.Engine;
using Kesp.Harness;

namespace Kesp.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void PreferencesOutlastTheRunAndASaveThatFailsLosesNothing()
    {
        string path = Path.Combine(folder.Path, "preferences.json");
        var store = new PreferenceStore(path);
        store.SetInt("int", -7);
        store.SetFloat("float", 0.1f);
        store.SetString("text", "ü\"");
        store.Save();
        Directory.CreateDirectory(path + ".draft~");
        store.SetInt("int", 8);
        store.Save();

        var next = new PreferenceStore(path);
        Assert.Equal((-7, 0.1f, "ü\"", 5), (next.GetInt("int"), next.GetFloat("float"), next.GetString("text"), next.GetInt("text", 5)));
        Assert.Single(log.Warnings);
    }

    [Theory]
    [InlineData("{\"a\": 1, \"b\"")]
    [InlineData("[1]")]
    [InlineData("{\"a\": 1, \"b\": {}}")]
    public void AnUnreadableStoreIsSetAsideAndTheDefaultsApply(string content)
    {
        string path = folder.Write("preferences.json", content);

        Assert.Equal(3, new PreferenceStore(path).GetInt("a", 3));
        Assert.Equal(content, File.ReadAllText(path + ".unreadable"));
        Assert.Single(log.Warnings);
    }

    [Theory]
    [InlineData("de-AT", "de-de")]
    [InlineData("en-GB", "en-gb")]
    [InlineData("en-AU", "en-us")]
    [InlineData("ja-JP", "en-us")]
    [InlineData("", "en-us")]
    public void TheFirstLanguageIsTheClosestToTheSystems(string system, string expected)
    {
        foreach (string code in new[] { "de-de", "en-gb", "en-us" })
        {
            folder.Write($"translations/{code}.json", $$"""{"Default": {"key": "{{code}}"} }""");
        }

        Assert.Equal(expected, new LocalizationTable(new PackagedFiles(folder.Path), system).Translate("Default~key"));
    }
}
