/*
 * Runs the controller's asset client against a test console and checks which blobs it asks for,
 * what it reports and which files it leaves on disk. Most tests put a TransferRig on DataFolder,
 * which lies inside the temporary folder outer, so a test can inspect the cache and also look for
 * files that landed beside it. Download makes a rig, fetches game and disposes of the rig, so a
 * second call acts as a restart that finds the cache of the first. Changes to the game or damage
 * to a file therefore belong between two runs.
 */
using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using SkiaSharp;
using static Kesp.Halvo.ControllerAssetKind;
using static Kesp.Halvo.ControllerAssetsClient;
using static Kesp.Halvo.RemoteEvent.BlobSource;
using static Kesp.Tests.TransferRig;

namespace Kesp.Tests;

public sealed class AssetCacheTests : IDisposable
{
    // Two records: "A.orb" (name hash 1, data hash 2, 3 bytes, for play) and "b" (4, 5, 6 bytes, banned).
    private const string TwoRecords = "4D 41 4E 49 46 45 53 54 00 01 02 00"
        + " 01 00 00 00 02 00 00 00 03 00 00 00 01 04 00 00 00 05 00 00 00 06 00 00 00 FF"
        + " 05 00 41 2E 6F 72 62 00 01 00 62 00";

    private readonly TempFolder outer = new();

    /// <summary>
    /// Adding a name again replaces its entry, which the update tests rely on. The 200,000 bytes of
    /// goodbye.orb dwarf the rest, so that a transfer can be watched or interrupted in the middle
    /// of one file.
    /// </summary>
    private readonly GameAssets game = new GameAssets("game")
        .Add("Pages/SPLASH.ORB", Noise(100, 1), requiredForSplash)
        .Add("play.orb", Noise(3000, 2), requiredForPlay)
        .Add("goodbye.orb", Noise(200_000, 3))
        .Add("empty.txt", [], transient)
        .Add("skins.json", Noise(900, 4), skin);

    // Deep enough that a name which climbs out of it still lands where the test looks.
    private string DataFolder => Path.Combine(outer.Path, "a", "b", "data");

    public void Dispose() => outer.Dispose();

    [Fact]
    public void TheDirectoryIsReadFromItsBytes()
    {
        // The name comes back in lower case, and the kind byte FF comes back as regular.
        var assets = Parse(TwoRecords)!;

        Assert.Equal(
            [("a.orb", 1u, 2u, 3, requiredForPlay), ("b", 4u, 5u, 6, regular)],
            assets.Select(asset => (asset.url, asset.hashOfFilename, asset.hashOfData, asset.fileSize, asset.cakind)));
        // The count is a signed 16-bit number: 02 80 is 0x8002, which is negative, and gives an
        // empty list, not null.
        Assert.Empty(Parse(TwoRecords.Replace("00 01 02 00", "00 01 02 80"))!);
        Assert.Null(Parse(TwoRecords.Replace("54 00 01", "54 00 00")));
        // Each byte takes three characters, so the cut falls between bytes. The whole is 50 bytes
        // long; the lengths tried are 0 to 48, each of which loses more than the closing zero.
        Assert.All(Enumerable.Range(0, 49), length => Assert.Null(Parse(TwoRecords[..(3 * length)])));

        static List<ControllerAsset>? Parse(string hex) => DirectoryBlob.Parse(ScriptedChannel.Bytes(hex));
    }

    [Fact]
    public void ANewGameIsFetchedInOrderAndReportedByCategory()
    {
        using var rig = new TransferRig(DataFolder);
        List<(Acquired, int Downloaded, bool Splash, bool Goodbye)> reports = [];
        int numAllReports = 0;
        // The values are copied while the event is raised, because the client goes on changing
        // them as later files arrive.
        rig.Assets.onControllerHasAcquiredAssets += c =>
            reports.Add((c.acquired, c.numAssetsDownloaded, c.hasSplashAssets, c.hasGoodbyeAssets));
        rig.Assets.onControllerHasAcquiredAllAssets += _ => numAllReports++;

        Assert.Equal(
            ["DirectoryBlob", "Pages/SPLASH.ORB", "play.orb", "goodbye.orb", "empty.txt", "skins.json"], rig.Download(game));

        // Splash is reported with the second blob and required with the third, before goodbye.orb
        // is fetched. The last count is 5 although six blobs were asked for, so it can't be read
        // as the number of requests.
        Assert.Equal(
            [(Acquired.splash, 2, true, false), (Acquired.required, 3, true, true), (Acquired.skin, 5, true, true)], reports);
        Assert.Equal((1, "pages/splash.orb", true), (numAllReports, rig.Assets.FlareOrbSplashFile, rig.Assets.didSkinUpdate));
        // Folders within an asset name are dropped and the name is put in lower case, so
        // Pages/SPLASH.ORB becomes splash.orb. Skins are kept under a root of their own.
        Assert.Equal(
            [
                "GamesAssetCaches/game/Assets/empty.txt", "GamesAssetCaches/game/Assets/goodbye.orb",
                "GamesAssetCaches/game/Assets/play.orb", "GamesAssetCaches/game/Assets/splash.orb",
                "GamesAssetCaches/game/DirectoryBlob", "SkinAssetCache/game/skins.json",
            ],
            FilesIn(DataFolder));
        Assert.Equal(Noise(3000, 2), ReadCached("play.orb"));
    }

    [Fact]
    public void ProgressRisesWithinAFileAndNeverFalls()
    {
        using var rig = new TransferRig();
        // The announced hash does not fit the bytes, so the largest file arrives in full and is
        // then rejected. That is the moment at which progress could fall back.
        rig.Console.Blobs.Override("goodbye.orb".HashLC(), new Blob("goodbye.orb", Noise(200_000)) { Hash = 1 });
        List<float> progress = [];

        rig.Start(game);
        rig.Link.WaitUntil(() =>
        {
            // Sampling inside the wait condition takes a value at each poll, not only after a file
            // is complete.
            progress.Add(rig.Assets.percentAssetsLoaded);
            return rig.Assets.hasAllAssets;
        });

        Assert.Equal(progress.Order(), progress);
        // In bytes, the files before goodbye.orb make up 3,100 of 204,000, under 2 percent, and
        // with it the share passes 98 percent. A value in this range can only be taken in the
        // middle of that file.
        Assert.Contains(progress, fraction => fraction is > 0.2f and < 0.8f);
        // All files: 100 + 3,000 + 200,000 + 0 + 900. Required ones: the splash file and play.orb,
        // 100 + 3,000.
        Assert.Equal((204_000, 3100), (rig.Assets.sizeOfNewAssets, rig.Assets.sizeOfReqNewAssets));
    }

    [Fact]
    public void ACompleteCacheNeedsNoTransfer()
    {
        Download();
        using var rig = new TransferRig(DataFolder);

        // Start returns true when the cache already holds everything, and no transfer is begun.
        Assert.True(rig.Start(game));

        Assert.False(rig.Xfer.receiveXfer.isBusy);
        Assert.True(rig.Assets is { acquired: Acquired.skin, hasAllAssets: true, hasGoodbyeAssets: true, didSkinUpdate: false });
        Assert.True(rig.Assets.HasAsset("PLAY.orb"));
    }

    [Fact]
    public void AChangedGameCostsOnlyItsChangedFilesAndLosesItsStrays()
    {
        Download();
        game.Add("play.orb", Noise(3000, 9), requiredForPlay).Remove("empty.txt");
        // Opened before the update so that the handle stays on the old content. Sharing for
        // deletion lets the file be replaced while it is open.
        using var old = new BinaryReader(
            File.Open(CachePath("play.orb"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));

        Assert.Equal(["DirectoryBlob", "play.orb"], Download());
        Assert.Equal(Noise(3000, 9), ReadCached("play.orb"));

        // The file was replaced, not written over, so a kill could not have left half of it.
        Assert.Equal(Noise(3000, 2), old.ReadBytes(3000));
        Assert.DoesNotContain("GamesAssetCaches/game/Assets/empty.txt", FilesIn(DataFolder));
    }

    [Theory]
    [InlineData(false, "goodbye.orb", "empty.txt", "skins.json")]
    [InlineData(true, "goodbye.orb")]
    public void ADownloadKilledHalfWayIsCompletedByTheNextRun(bool isUpdate, params string[] missing)
    {
        if (isUpdate)
        {
            Download();
            game.Add("play.orb", Noise(3000, 8), requiredForPlay).Add("goodbye.orb", Noise(200_000, 9));
        }

        using (var killed = new TransferRig(DataFolder))
        {
            killed.Start(game);
            // Only goodbye.orb is larger than 100,000 bytes, so the run ends in the middle of that
            // file with the ones before it complete.
            killed.Link.WaitUntil(() => killed.Assets.bytesReceivedCurrentFile > 100_000);
        }

        // DirectoryBlob is not among the missing, so it was stored before the kill and is still
        // accepted. In the update case play.orb had already been renewed, and empty.txt and
        // skins.json were unchanged.
        Assert.Equal(missing, Download());
        Assert.Equal(Noise(200_000, isUpdate ? 9 : 3), ReadCached("goodbye.orb"));
    }

    [Fact]
    public void DamagedFilesAreFetchedAgain()
    {
        Download();
        File.WriteAllText(Path.Combine(DataFolder, "SkinAssetCache/game/skins.json"), "damaged");
        Assert.Equal(["skins.json"], Download());

        File.WriteAllText(Path.Combine(DataFolder, "GamesAssetCaches/game/DirectoryBlob"), "damaged");
        // Without a readable directory the cached files count for nothing: the directory and all
        // five files are fetched again.
        Assert.Equal(6, Download().Count);
    }

    [Fact]
    public void ABadDirectoryIsAskedForAgainAndABadFileIsLeftOut()
    {
        using var rig = new TransferRig(DataFolder);
        rig.Console.Blobs.Override(directoryBlobFilenameHash, new Blob("truncated", game.BuildDirectory()[..40]));
        rig.Start(game);
        // A directory that can't be parsed is asked for again and again. Three requests show the
        // repetition, and until one succeeds nothing is written.
        rig.Link.WaitUntil(() => rig.Console.Blobs.Requests.Count == 3);
        Assert.False(rig.Assets.hasDirectory);
        Assert.Empty(FilesIn(outer.Path));

        rig.Console.Blobs.ClearOverrides();
        // A null override makes the console answer that it has no such blob, while the skin below
        // arrives with content that does not fit.
        rig.Console.Blobs.Override("play.orb".HashLC(), null);
        rig.Console.Blobs.Override("skins.json".HashLC(), new Blob("skins.json", [1]) { Hash = 2 });
        // A file that fails does not hold up the rest: hasAllAssets turns true with two files left
        // out, and HasAsset tells which.
        rig.Link.WaitUntil(() => rig.Assets.hasAllAssets);

        Assert.False(rig.Assets.HasAsset("play.orb") || rig.Assets.HasAsset("skins.json"));
        // The directory, splash.orb, goodbye.orb and empty.txt.
        Assert.Equal(4, FilesIn(DataFolder).Length);
    }

    [Fact]
    public void AGameIsPlayableWhenItsFilesCannotBeWritten()
    {
        // A plain file under this name keeps the cache folders from being created, so the writes
        // fail.
        outer.Write("a/b/data/GamesAssetCaches", "a file where the folder should be");
        using var rig = new TransferRig(DataFolder);

        rig.Download(game);

        // The asset counts as present although it could not be stored.
        Assert.True(rig.Assets.HasAsset("play.orb"));
        Assert.True(rig.Link.Log.Has("Cannot write"));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../..")]
    [InlineData("..\\..")]
    [InlineData("")]
    [InlineData("a\0b")]
    [InlineData("{outer}")]
    [InlineData("system")]
    public void AGameIdentifierThatIsNoFolderOfItsOwnTouchesNothing(string identifier)
    {
        // These are the Assets folders that "{outer}", "../.." and ".." would lead to from
        // GamesAssetCaches. A client that took such a folder for its cache would remove the strays
        // as files the directory doesn't list.
        string[] strays = ["Assets/stray", "a/b/Assets/stray", "a/b/data/Assets/stray"];
        Array.ForEach(strays, stray => outer.Write(stray, "mine"));
        using var rig = new TransferRig(DataFolder);

        // Attribute arguments must be constants, so the real path is put in here. Nothing is
        // requested for a refused identifier.
        Assert.Empty(rig.Download(new GameAssets(identifier.Replace("{outer}", outer.Path)).Add("file", [1])));

        Assert.Equal(strays, FilesIn(outer.Path));
        Assert.Contains("refused", Assert.Single(rig.Link.Log.Errors));
        // A refused game still counts as having what it requires, so it is not kept waiting.
        Assert.True(rig.Assets.hasRequiredAssets);
    }

    [Fact]
    public void AssetNamesStayInsideTheCache()
    {
        using var rig = new TransferRig(DataFolder);
        var hostile = new GameAssets("game");
        // The first three are reduced to their last part and stored. The other four leave no
        // usable file name and are refused, with one error each.
        string[] names = ["../../../../up", "..\\..\\back", outer.Path + "/rooted", "a/..", "a/", "c:d", "e\0"];
        Array.ForEach(names, name => hostile.Add(name, [1]));

        rig.Download(hostile);

        Assert.Equal(["Assets/back", "Assets/rooted", "Assets/up", "DirectoryBlob"], FilesIn(rig.Assets.gameRootCacheFolderPath));
        // Counted from the outer folder, so a file that climbed out of the cache would show as a
        // fifth.
        Assert.Equal(4, FilesIn(outer.Path).Length);
        Assert.Equal(4, rig.Link.Log.Errors.Count(line => line.Contains("refused")));
    }

    [Fact]
    public void MutatedTransfersThrowNothingAndStayInsideTheDataFolder()
    {
        using var log = new LogCapture();
        // A fixed seed gives the same mutations in each run, so a failure can be repeated.
        var random = new Random(1);
        var console = new ScriptedChannel();
        var xfer = new BlobXfer(new NetworkEventXferShared(console), console, null, null);
        var assets = new ControllerAssetsClient(DataFolder, new PackagedFiles(outer.Path));
        // Has to stay short: its length is cast to a byte below and sent as the lowest byte of
        // each length field.
        byte[] directory = new GameAssets("").Add("../../../../x", [1]).Add("../y/../z.orb", [2], skin).BuildDirectory();
        for (int i = 0; i < 4000; i++)
        {
            // A busy receiver is also started afresh every twentieth round, so that a transfer
            // stuck on mutated messages does not block the rest.
            if (!xfer.receiveXfer.isBusy || i % 20 == 0)
            {
                assets.Init(xfer, System.Text.Encoding.UTF8.GetString(random.Mutated("..x.."u8)), 0);
                console.TakeSent();
                log.Clear();
            }

            // Whatever is asked for, the answer is a directory in one packet.
            byte id = xfer.receiveXfer.xferId, length = (byte)directory.Length;
            DeliverMutated(0x40, id, length, 0, 0, 0, length, 0, 0, 0, 0, 0);
            // Each copy is mutated separately, so that some stay whole enough to be accepted. Odd
            // rounds mark the packet as the last of a resized blob.
            for (int copy = 0; copy < 25; copy++)
            {
                var packet = BlobPacket.Write(new(new byte[200]), id, i % 2 * BlobPacket.ResizedFlag, random.Mutated(directory));
                console.DeliverDatagrams("06" + Convert.ToHexString(random.Mutated(packet.Written)));
            }

            DeliverMutated(0x46, id, length, 0, 0, 0);
            DeliverMutated(0x42, id, length, 0, 0, 0);
        }

        // Guards against a test that passes because every transfer was rejected early.
        Assert.True(FilesIn(DataFolder).Length > 50, "Too few transfers got as far as the disk.");
        // The pattern asks for a further folder below the cache root, so a file lying directly in
        // the root fails as well.
        Assert.All(FilesIn(outer.Path), file => Assert.Matches("^a/b/data/(GamesAssetCaches|SkinAssetCache)/[^/]+/", file));

        // The event channel takes this one exception for what it is.
        void DeliverMutated(params byte[] bytes) => Assert.True(
            Record.Exception(() => console.Deliver(ScriptedChannel.Hex(random.Mutated(bytes))))
                is null or TruncatedMessageException);
    }

    [Fact]
    public void APictureIsDecodedOnceFoundWhateverItsCaseAndEnlargedInHardSquares()
    {
        using var rig = new TransferRig();
        rig.Download(game.Add("Flag.png", BlackBesideWhite()));

        Assert.Same(rig.Assets.GetSprite("FLAG.png")!.Texture, rig.Assets.GetTexture2D("flag.png"));
        Assert.Same(rig.Assets.GetSprite("flag.png"), rig.Assets.GetSprite("flag.png"));
        Assert.Null(rig.Assets.GetSprite("unknown.png"));
        // The file is there but holds no picture, which gives null just as an unknown name does.
        Assert.Null(rig.Assets.GetSprite("play.orb"));
        Assert.Equal([Color.Black, Color.White], ShownLarge(rig.Link, rig.Assets.GetSprite("flag.png")!));
    }

    [Fact]
    public void PackagedFilesAreCopiedFlatAndOnlyWhenTheyDiffer()
    {
        using var stage = new Stage();
        outer.Write("package/packaged/sysPause.orb", "new");
        outer.Write("package/packaged/Dialogs/Flag.png", BlackBesideWhite());
        outer.Write("package/packaged/same.txt", "same");
        outer.Write("package/scene/other.txt", "not packaged");
        string page = outer.Write("cache/syspause.orb", "old"), same = outer.Write("cache/same.txt", "same");
        // An old time stamp reveals a rewrite even when the content stays the same.
        File.SetLastWriteTimeUtc(same, DateTime.UnixEpoch);
        var memory = new PictureMemory();
        var assets = new ControllerAssetsClient(DataFolder, new PackagedFiles(Path.Combine(outer.Path, "package")), pictureMemory: memory);

        assets.LoadAllLocalControllerAssets(Path.Combine(outer.Path, "cache"));

        // Folders are dropped. sysPause.orb has replaced syspause.orb, while Flag.png keeps its
        // case.
        Assert.Equal(["Flag.png", "same.txt", "syspause.orb"], FilesIn(Path.Combine(outer.Path, "cache")));
        Assert.Equal(("new", DateTime.UnixEpoch), (File.ReadAllText(page), File.GetLastWriteTimeUtc(same)));
        // A packaged picture is one of the bound, decoded only once it shows.
        var flag = assets.GetLocalSprite("Dialogs/Flag.png")!;
        Assert.Equal((false, 0), (flag.Texture.HasPixels, memory.UsedBytes));
        Assert.Equal([Color.Black, Color.White], ShownLarge(stage, flag));
        // Two pixels of four bytes each are counted once the picture has been drawn.
        Assert.Equal((true, 8), (flag.Texture.HasPixels, memory.UsedBytes));
        // Unlike GetSprite, the lookup of packaged pictures heeds case.
        Assert.Null(assets.GetLocalSprite("dialogs/flag.png"));
    }

    private static byte[] BlackBesideWhite()
    {
        using var bitmap = new SKBitmap(2, 1);
        bitmap.SetPixel(0, 0, SKColors.Black);
        bitmap.SetPixel(1, 0, SKColors.White);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>The colours a little to the left and to the right of the middle of a picture drawn 100 times its size.</summary>
    private static Color[] ShownLarge(Stage stage, Sprite sprite)
    {
        stage.Scene.Screen.CreateChild("picture").UiRect.Place(Vector2.Zero, Vector2.Zero, new(200, 100)).SceneObject
            .Add(new Image { Sprite = sprite });
        stage.Step();
        // The two pixels meet at x = 100. Smooth scaling would blend them at 90 and 110, so pure
        // black and white prove hard edges.
        return [stage.Window.ColorAt(new(90, 50)), stage.Window.ColorAt(new(110, 50))];
    }

    /// <summary>
    /// Paths are relative to the folder, and the tests expect them in ordinal order, with upper
    /// case before lower.
    /// </summary>
    private static string[] FilesIn(string folder) => [.. new PackagedFiles(folder).List("", includeSubfolders: true)];

    private string CachePath(string name) => Path.Combine(DataFolder, "GamesAssetCaches/game/Assets", name);

    private byte[] ReadCached(string name) => File.ReadAllBytes(CachePath(name));

    /// <summary>A whole run.</summary>
    private IReadOnlyList<string> Download()
    {
        // Disposed on return, so that the next run shares nothing with this one but the folder and
        // the game.
        using var rig = new TransferRig(DataFolder);
        return rig.Download(game);
    }
}
