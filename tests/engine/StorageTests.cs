/*
 * Checks how preferences, cached files and translations fare on a disk that is full, unreadable,
 * damaged or shared. Each test works in a temporary folder of its own, and log gathers the
 * warnings that the code under test gives instead of throwing. HeadlessStorage stands between the
 * code and the folder where a test needs a limited capacity or a file that cannot be read. Most
 * checks read the result back through a new PreferenceStore or list the folder with Files, where a
 * forgotten draft would show up.
 */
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

    /// <summary>
    /// Lists files at any depth, but no folders, with forward slashes and in ordinal order, so that
    /// the expected lists hold on each platform.
    /// </summary>
    private string[] Files() =>
        [.. Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(folder.Path, file).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    [Fact]
    public void PreferencesOutlastTheRunAndASaveThatFailsLosesNothing()
    {
        string path = Path.Combine(folder.Path, "preferences.json");
        var disk = new HeadlessStorage(folder.Path);
        var store = new PreferenceStore(path, disk);
        store.SetInt("int", -7);
        store.SetFloat("float", 0.1f);
        store.SetString("text", "ü\"");
        store.Save();
        // From here the disk has no byte to spare, so the second save must fail. It gives a
        // warning instead of an exception, and the file keeps the -7 of the first.
        disk.Capacity = disk.BytesUsed();
        store.SetInt("int", 8);
        store.Save();

        var next = new PreferenceStore(path);
        // Asking for a text as a number gives the fallback, here 5.
        Assert.Equal((-7, 0.1f, "ü\"", 5), (next.GetInt("int"), next.GetFloat("float"), next.GetString("text"), next.GetInt("text", 5)));
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// The first content breaks off; the other two are valid JSON but no object, and count as
    /// unreadable all the same.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1, \"b\"")]
    [InlineData("[1]")]
    [InlineData("\"a\"")]
    public void AStoreThatDoesNotParseIsSetAsideBesideTheOneSetAsideBefore(string content)
    {
        string path = folder.Write("preferences.json", content);
        folder.Write("preferences.json.unreadable", "the first");

        Assert.Equal(3, new PreferenceStore(path).GetInt("a", 3));
        Assert.Equal("the first", File.ReadAllText(path + ".unreadable"));
        // The plain name is taken by an earlier file, so the new one gets a number and neither is
        // lost.
        Assert.Equal(content, File.ReadAllText(path + ".unreadable-2"));
        Assert.False(File.Exists(path));
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// The odd values are of another kind than number or text, too large for a number, or a text
    /// with half a surrogate pair. Only that entry is dropped, with one warning that names it, and
    /// the file stays where it is, unlike one that does not parse.
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("1e400")]
    [InlineData("-1e400")]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData("\"\\ud800\"")]
    public void AValueOfAKindThatTheStoreDoesNotTakeReadsAsAbsentAndTheOthersAsTheyAre(string value)
    {
        string path = folder.Write("preferences.json", $$"""{"skin": "Ocean", "odd": {{value}}, "UIOrientation": 1, "DiscBrightness": 0.5}""");

        var store = new PreferenceStore(path);

        Assert.Equal(("Ocean", 1, 0.5f), (store.GetString("skin"), store.GetInt("UIOrientation"), store.GetFloat("DiscBrightness")));
        Assert.Equal((false, 7, 7f, "none"), (store.HasKey("odd"), store.GetInt("odd", 7), store.GetFloat("odd", 7), store.GetString("odd", "none")));
        Assert.Contains("'odd'", Assert.Single(log.Warnings));
        Assert.Equal(["preferences.json"], Files());
    }

    [Theory]
    [InlineData("\"odd\": ", 65)]
    [InlineData("\"odd\": ", 10_000)]
    [InlineData("\"\\ud800\": 1", 0)]
    [InlineData("\"\\udc00odd\": \"Ocean\"", 0)]
    public void AValueNestedDeepOrAKeyThatIsNotTextReadsAsAbsentAndTheOthersAsTheyAre(string entry, int depth)
    {
        // A depth above 0 completes the entry with that many nested arrays, so 2 would give [[]];
        // at 0 the entry is whole already.
        string odd = depth > 0 ? entry + new string('[', depth) + new string(']', depth) : entry;
        string path = folder.Write("preferences.json", $$"""{"skin": "Ocean", {{odd}}, "UIOrientation": 1}""");

        var store = new PreferenceStore(path);

        Assert.Equal(("Ocean", 1), (store.GetString("skin"), store.GetInt("UIOrientation")));
        Assert.False(store.HasKey("odd"));
        Assert.Single(log.Warnings);
        Assert.Equal(["preferences.json"], Files());
    }

    [Fact]
    public void AStoreThatBeginsWithAByteOrderMarkReads()
    {
        string path = folder.Write("preferences.json", [0xEF, 0xBB, 0xBF, .. """{"skin": "Ocean"}"""u8]);

        Assert.Equal("Ocean", new PreferenceStore(path).GetString("skin"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void TwoWritersOfOneFileNeverTakeEachOthersDraft()
    {
        string path = Path.Combine(folder.Path, "SkinAssetCache", "g", "skins.json");
        // Counted with Interlocked because the writers run on several threads at once. With 800
        // writes to one path, a draft name shared by two writers would show up as an IOException
        // here or as a leftover in Files.
        int failures = 0;
        Parallel.For(0, 4, writer =>
        {
            for (int i = 0; i < 200; i++)
            {
                try
                {
                    AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes($"writer {writer}"));
                }
                catch (IOException)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        });

        Assert.Equal(0, failures);
        Assert.StartsWith("writer ", File.ReadAllText(path));
        Assert.Equal(["SkinAssetCache/g/skins.json"], Files());
    }

    [Fact]
    public void AWriteThatFillsTheDiskLeavesNoDraftSoTheNextOneFits()
    {
        var disk = new HeadlessStorage(folder.Path) { Capacity = 10_000 };
        string page = Path.Combine(folder.Path, "Assets", "page.orb");

        // 12,000 bytes cannot fit into 10,000. Whatever part reached the disk must be gone again,
        // or the 6,000 bytes and the preferences after them might find no room.
        Assert.Throws<IOException>(() => AtomicFile.Write(page, new byte[12_000], storage: disk));
        Assert.Equal(0, disk.BytesUsed());

        AtomicFile.Write(page, new byte[6_000], storage: disk);
        var preferences = new PreferenceStore(Path.Combine(folder.Path, "preferences.json"), disk);
        preferences.SetString("skin", "Ocean");
        preferences.Save();
        Assert.Empty(log.Warnings);
        Assert.Equal(["Assets/page.orb", "preferences.json"], Files());
    }

    [Fact]
    public void TheDraftsOfAKilledRunAreSweptAtStartWhereTheControllerWritesAndNowhereElse()
    {
        using var outside = new TempFolder();
        // Drafts that must go: beside the preferences only those named after that file, and in the
        // cache folders those at any depth.
        string[] drafts =
        [
            "preferences.json.draft~", "preferences.json.0f3c9a1b2d4e5f60.draft~", "GamesAssetCaches/g/DirectoryBlob.draft~",
            "GamesAssetCaches/g/Assets/a.orb.5a.draft~", "SkinAssetCache/System/disc.png.draft~", "SkinAssetCache/g/skins.json.draft~",
        ];
        // Files that must stay: drafts in a folder or under a name that is not the controller's,
        // names that do not end in .draft~, and finished files.
        string[] kept =
        [
            "Documents/letter.draft~", "report.draft~", "notes.draft", "preferences.json.unreadable.draft",
            "GamesAssetCaches/g/DirectoryBlob", "GamesAssetCaches/g/Assets/a.orb", "GamesAssetCaches/g/Assets/b.draft~x",
        ];
        Array.ForEach([.. drafts, .. kept], file => folder.Write(file, "half"));
        // A folder is kept even when its name has the form of a draft.
        Directory.CreateDirectory(Path.Combine(folder.Path, "GamesAssetCaches", "folder.draft~"));

        // The packaged pages' cache lies elsewhere, through a link: what it holds is the controller's all the same.
        string ownElsewhere = outside.Write("cache/sysPause.orb.77.draft~", "half");
        File.CreateSymbolicLink(Path.Combine(folder.Path, "LocalAssetCache"), Path.GetDirectoryName(ownElsewhere)!);

        // A link that someone put inside a cache folder is not followed, and a link with a draft's name goes by itself.
        string theirs = outside.Write("theirs/photo.jpg.draft~", "not ours");
        File.CreateSymbolicLink(Path.Combine(folder.Path, "SkinAssetCache", "linked"), Path.GetDirectoryName(theirs)!);
        File.CreateSymbolicLink(Path.Combine(folder.Path, "GamesAssetCaches", "link.draft~"), theirs);

        // Creating the Rig does the sweep. The checks stand inside the block so that they see the
        // work of the start and not of the shutdown.
        using (new Rig(dataFolder: folder.Path))
        {
            Assert.All(drafts, draft => Assert.False(File.Exists(Path.Combine(folder.Path, draft)), draft));
            Assert.False(File.Exists(ownElsewhere));
        }

        Assert.All(kept, file => Assert.Equal("half", File.ReadAllText(Path.Combine(folder.Path, file))));
        Assert.True(Directory.Exists(Path.Combine(folder.Path, "GamesAssetCaches", "folder.draft~")));
        Assert.False(File.Exists(Path.Combine(folder.Path, "GamesAssetCaches", "link.draft~")));
        // LinkTarget is null when no link lies at the path, so the link itself is gone, while the
        // next line shows that the file it pointed to was not touched.
        Assert.Null(new FileInfo(Path.Combine(folder.Path, "GamesAssetCaches", "link.draft~")).LinkTarget);
        Assert.Equal("not ours", File.ReadAllText(theirs));
    }

    /// <summary>
    /// Reading fails in two ways: a folder lies at the path, with the real file moved aside, or the
    /// storage refuses the path. In both the store runs on its defaults, and what it is told during
    /// the run never reaches the file.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PreferencesThatCannotBeReadAtStartAreKeptAsTheyAreThroughTheRun(bool isFolder)
    {
        string path = Path.Combine(folder.Path, "preferences.json");
        var disk = new HeadlessStorage(folder.Path);
        var stored = new PreferenceStore(path, disk);
        stored.SetString("skin", "Ocean");
        stored.SetInt("UIOrientation", 1);
        stored.Save();
        byte[] before = File.ReadAllBytes(path);
        if (isFolder)
        {
            File.Move(path, path + ".moved");
            Directory.CreateDirectory(path);
        }
        else
        {
            disk.Unreadable.Add(path);
        }

        var store = new PreferenceStore(path, disk);
        Assert.Equal("System", store.GetString("skin", "System"));
        store.SetFloat("DiscBrightness", 0.5f);
        store.Save();
        // Files leaves folders out, so in the first case only the moved file is listed. No draft
        // was left and nothing was set aside, as would happen to a file that was read but did not
        // parse.
        Assert.Equal(isFolder ? ["preferences.json.moved"] : ["preferences.json"], Files());
        // The first warning gives the reason why reading failed; after the save there are two in
        // all.
        Assert.Contains(isFolder ? "it is a folder" : "denied", log.Warnings[0]);
        Assert.Equal(2, log.Warnings.Count);

        if (isFolder)
        {
            Directory.Delete(path);
            File.Move(path + ".moved", path);
        }
        else
        {
            disk.Unreadable.Clear();
            Assert.Equal(before, File.ReadAllBytes(path));
        }

        // Nothing of this run was merged with the file, so even now that it reads it is not written over.
        store.Save();
        Assert.Equal(before, File.ReadAllBytes(path));
        var next = new PreferenceStore(path, disk);
        Assert.Equal(("Ocean", 1, false), (next.GetString("skin"), next.GetInt("UIOrientation"), next.HasKey("DiscBrightness")));
    }

    [Fact]
    public void AKeyDeletedWhileThePreferencesCouldNotBeReadIsDeletedForThatRunOnly()
    {
        string path = Path.Combine(folder.Path, "preferences.json");
        var disk = new HeadlessStorage(folder.Path);
        var stored = new PreferenceStore(path, disk);
        stored.SetString("forceServerIP", "192.0.2.9");
        stored.SetInt("UIOrientation", 1);
        stored.Save();

        disk.Unreadable.Add(path);
        var store = new PreferenceStore(path, disk);
        store.SetString("forceServerIP", "192.0.2.7");
        store.Delete("forceServerIP");
        Assert.False(store.HasKey("forceServerIP"));
        // The file can be read again before the save, so it is the store that holds back the write
        // and not the disk.
        disk.Unreadable.Clear();
        store.Save();

        var next = new PreferenceStore(path, disk);
        Assert.Equal(("192.0.2.9", 1), (next.GetString("forceServerIP"), next.GetInt("UIOrientation")));
    }

    /// <summary>
    /// Many file systems allow 255 bytes for a name. A draft name with a dot, 16 hex digits and
    /// .draft~ is 24 characters longer than its file's, so from a length of 232 on it would no
    /// longer fit. The last case has 127 letters of two bytes in UTF-8 and one more, 255 bytes in
    /// all.
    /// </summary>
    [Theory]
    [InlineData(200, 'a')]
    [InlineData(232, 'a')]
    [InlineData(247, 'a')]
    [InlineData(255, 'a')]
    [InlineData(127, 'é')]
    public void AFileWhoseNameFitsIsWrittenHoweverLongItsName(int length, char letter)
    {
        string name = new string(letter, length) + (letter == 'a' ? "" : "a");
        string path = Path.Combine(folder.Path, "GamesAssetCaches", "g", "Assets", name);

        AtomicFile.Write(path, "page"u8);

        Assert.Equal("page", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// Beside the preferences a draft's name is the file's, then nothing or a dot with 8 or 16
    /// lower-case hex digits, then .draft~. Inside the cache folders the rule is wider: the sweep
    /// at start also takes a.orb.5a.draft~ there.
    /// </summary>
    [Theory]
    [InlineData("preferences.json.draft~", true)]
    [InlineData("preferences.json.0123abcd.draft~", true)]
    [InlineData("preferences.json.0f3c9a1b2d4e5f60.draft~", true)]
    [InlineData("preferences.json.mine.draft~", false)]
    [InlineData("preferences.json.0123ABCD.draft~", false)]
    [InlineData("preferences.json.0123abc.draft~", false)]
    [InlineData("preferences.json..draft~", false)]
    [InlineData("preferences.json.0123abcd.0123abcd.draft~", false)]
    [InlineData("preferences.jsonx.0123abcd.draft~", false)]
    public void OnlyDraftsOfTheFormThatTheControllerWritesAreSweptBesideThePreferences(string name, bool isSwept)
    {
        folder.Write(name, "half");

        AtomicFile.SweepDraftsOf(Path.Combine(folder.Path, "preferences.json"));

        Assert.Equal(!isSwept, File.Exists(Path.Combine(folder.Path, name)));
    }

    [Fact]
    public void ADraftIsNeverWrittenThroughALinkOfItsName()
    {
        using var outside = new TempFolder();
        string theirs = outside.Write("theirs.txt", "not ours");
        string link = Path.Combine(folder.Path, "preferences.json.0123456789abcdef.draft~");
        File.CreateSymbolicLink(link, theirs);

        // Create must refuse a name that is taken, even by a link, rather than open what the link
        // points to. Dispose would only close the stream if it did not throw.
        Assert.Throws<IOException>(() => FileStorage.Disk.Create(link).Dispose());
        Assert.Equal("not ours", File.ReadAllText(theirs));
    }

    [Fact]
    public void ADataFolderDeletedWhileItRunsIsMadeAgainBySaving()
    {
        string path = folder.Write("data/preferences.json", "{}");
        var store = new PreferenceStore(path);
        // The store has read its file by now, so only the save meets the missing folder, and it
        // makes it again without a warning.
        Directory.Delete(Path.Combine(folder.Path, "data"), recursive: true);
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "data")));

        store.SetInt("UIOrientation", 4);
        store.Save();

        Assert.Equal(4, new PreferenceStore(path).GetInt("UIOrientation"));
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// An exact match wins whatever its case, then a table of the same language, as de-de for
    /// de-AT. Another kind of English gets en-us although en-gb is there too, and so does a
    /// language without a table or an empty name.
    /// </summary>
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
            // The space between the last two braces is needed: together they would be taken for
            // the end of an inserted value.
            folder.Write($"translations/{code}.json", $$"""{"Default": {"key": "{{code}}"} }""");
        }

        Assert.Equal(expected, new LocalizationTable(new PackagedFiles(folder.Path), system).Translate("Default~key"));
    }
}
