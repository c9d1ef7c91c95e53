/*
 * Makes reading or writing of the data folder fail for a while, or deletes the folder, and then
 * checks that the controller recovers without losing data, showing stale pages or flooding the
 * console with requests. The usual path is to sign in, set Capacity relative to the bytes in use,
 * play a game whose files do not fit, lift the limit and trigger an event that leads to another
 * write. Some tests run two rigs in turn on the shared folder, and the first must be disposed
 * before the second starts. Results are read from disk, from the log and from pixels on screen.
 */
using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Engine.DeviceOrientation;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

// Preferences that read again, files that cannot be written, and pages whose files are fetched again.
public sealed partial class StorageJourneyTests
{
    [Fact]
    public void PreferencesThatCouldNotBeReadKeepThePlayersChoiceOnceTheyReadAgain()
    {
        using (var first = new Rig(dataFolder: data.Path))
        {
            first.SignInAsGuest();
            first.Turn(Portrait);
        }

        Assert.Equal(1, StoredOrientation());

        // The device lies on the table this time, and the player changes nothing.
        var rig = new Rig(dataFolder: data.Path, setUp: device =>
        {
            device.Storage.Unreadable.Add(PreferencesPath);
            device.Motion.Orientation = FaceUp;
        });
        using (rig)
        {
            rig.SignInAsGuest();
            rig.Wait(1);
            // The file becomes readable while the rig still runs, so anything saved from here to
            // its disposal could replace the stored 1 and must not.
            rig.Device.Storage.Unreadable.Clear();
        }

        Assert.Equal(1, StoredOrientation());
    }

    /// <summary>
    /// The rows are two ways for a page to lack its file: nosuch.orb is not among the game's
    /// assets, while movie.orb is, but its 400,000 bytes exceed the 300,000 left.
    /// </summary>
    [Theory]
    [InlineData("nosuch.orb")]
    [InlineData("movie.orb")]
    public void APageOpenedAgainAndAgainWhileTheDiskIsFullDoesNotFetchTheGameAgainEachTime(string page)
    {
        using var rig = new Rig(dataFolder: data.Path);
        rig.SignInAsGuest();
        var disk = rig.Device.Storage;
        disk.Capacity = disk.BytesUsed() + 300_000;
        rig.Play(new GameAssets(Game).Add("hand.orb", Hand).Add("movie.orb", Noise(400_000)));
        Assert.True(rig.Log.Has("Cannot write"));

        rig.Console.Blobs.ClearHistory();
        for (int i = 0; i < 10; i++)
        {
            rig.Console.Controller.SendPage(page);
            rig.Wait(0.5);
        }

        // Ten openings over five seconds may cost one request at most. The joined names appear
        // only if the assertion fails.
        Assert.True(rig.Console.Blobs.Requests.Count <= 1, string.Join(", ", rig.Console.Blobs.Requests));
    }

    [Fact]
    public void AFileThatCouldNotBeWrittenIsWrittenWhenAPageOpensOnceTheDiskHasRoomAndNoOlderOneShowsMeanwhile()
    {
        using (var first = new Rig(dataFolder: data.Path))
        {
            first.SignInAsGuest();
            // This run leaves a red options.orb on disk, which is the older page that must not
            // show in the second run.
            first.Play(new GameAssets(Game).Add("hand.orb", Hand).Add("options.orb", Options));
        }

        using var rig = new Rig(dataFolder: data.Path);
        rig.SignInAsGuest();
        var disk = rig.Device.Storage;
        // Neither the padded pages, at over 200,000 bytes each, nor the 150,000 of backdrop.png
        // fit into the 100,000 left.
        disk.Capacity = disk.BytesUsed() + 100_000;
        rig.Play(new GameAssets(Game).Add("hand.orb", Hand).Add("options.orb", Padded(Blue)).Add("movie.orb", Padded(Green))
            .Add("backdrop.png", Noise(150_000)));
        Assert.True(rig.Log.Has("Cannot write"));

        rig.Console.Controller.SendPage("options.orb");
        rig.Settle();
        // Only the old red page is ruled out here; no open page, or the new blue one, would both
        // pass.
        Assert.False(rig.Root.flareOrb.isActive && PageColor(rig) == Color.FromRgb(0xFF0000), "the old page shows");

        // Null removes the limit, so writes tried from here on have room.
        disk.Capacity = null;
        foreach (var (page, color) in new (string, uint)[] { ("options.orb", 0x0000FF), ("movie.orb", 0x00FF00) })
        {
            rig.Console.Controller.SendPage(page);
            // The name is checked as well as the active flag, because on the second round the page
            // from the first may still be active.
            rig.WaitUntil(() => rig.Root.flareOrb is { isActive: true } orb && orb.theCurrentOrb == page);
            rig.Settle();
            Assert.Equal(Color.FromRgb(color), PageColor(rig));
        }

        var assets = rig.Root.controllerAssetsClient;
        Assert.Equal(Padded(Blue), File.ReadAllBytes(Path.Combine(assets.gameAssetsCacheFolderPath, "options.orb")));
        Assert.Equal(Padded(Green), File.ReadAllBytes(Path.Combine(assets.gameAssetsCacheFolderPath, "movie.orb")));

        // What a page shows is read from the device too.
        Assert.Equal(Noise(150_000), File.ReadAllBytes(Path.Combine(assets.gameAssetsCacheFolderPath, "backdrop.png")));
    }

    [Fact]
    public void AGamesSkinThatCouldNotBeWrittenShowsOnceTheDiskHasRoomAndAPageOpens()
    {
        using var rig = new Rig(dataFolder: data.Path);
        rig.SignInAsGuest();
        var disk = rig.Device.Storage;
        // The picture's maker asserts that it exceeds 100,000 bytes, so it cannot fit, while the
        // small hand.orb and skins.json can.
        disk.Capacity = disk.BytesUsed() + 100_000;
        rig.Play(new GameAssets(Game).Add("hand.orb", Hand)
            .Add("back.png", MagentaWithNoiseAtTheTop(), ControllerAssetKind.skin)
            .Add("skins.json", """
                {
                  "skins": [{ "nameLocKey": "Own", "landscape": "back.png", "disc": "disc" }],
                  "Localization": { "GameName": [["en-US", "Cards"]], "Own": [["en-US", "Own"]] }
                }
                """u8.ToArray(), ControllerAssetKind.skin));
        var skins = rig.App.Surface.SkinController;
        Assert.True(rig.Log.Has("Cannot write"));
        // The same point is read again at the end, so the magenta found there must have come with
        // the late skin.
        Assert.NotEqual(new Color(1, 0, 1), rig.Window.ColorAt(new(780, 296)));

        disk.Capacity = null;
        // The page is only the trigger: opening it leads to the skin's missing file being written,
        // after which the collection carries the game's name.
        rig.Console.Controller.SendPage("hand.orb");
        rig.WaitUntil(() => skins.mySkinCollection?.collectionName == Game);
        rig.Settle();

        Assert.Equal(new Color(1, 0, 1), rig.Window.ColorAt(new(780, 296)));
    }

    [Fact]
    public void TheGamesDirectoryThatCouldNotBeWrittenIsWrittenWithItsFilesSoThatTheNextStartFetchesNothing()
    {
        var game = new GameAssets(Game).Add("hand.orb", Hand).Add("options.orb", Options);
        using (var first = new Rig(dataFolder: data.Path))
        {
            first.SignInAsGuest();
            var disk = first.Device.Storage;
            // The limit equals what is already used, so not one further byte fits and the
            // directory fails along with the files.
            disk.Capacity = disk.BytesUsed();
            first.Play(game);
            Assert.True(first.Log.Has("Cannot write"));

            disk.Capacity = null;
            first.Console.Controller.SendPage("hand.orb");
            first.WaitUntil(() => first.Root.flareOrb is { isActive: true, theCurrentOrb: "hand.orb" });
        }

        using var rig = new Rig(dataFolder: data.Path);
        rig.SignInAsGuest();
        rig.Play(game);
        // The same game is offered again, and an empty list means that what the first run wrote
        // late was enough to load it without the console.
        Assert.Empty(rig.Console.Blobs.Requests);
    }

    [Fact]
    public void AFileThatCannotBeWrittenAgainOnAFullDiskIsKeptWhenItHoldsTheSameBytes()
    {
        var game = new GameAssets(Game).Add("hand.orb", Hand).Add("options.orb", Options);
        using (var first = new Rig(dataFolder: data.Path))
        {
            first.SignInAsGuest();
            first.Play(game);
        }

        // The directory went, so the next start fetches every file again onto a disk with no room for a second copy.
        var assets = Path.Combine(data.Path, ControllerAssetsClient.gameCachesFolder, Game);
        File.Delete(Path.Combine(assets, "DirectoryBlob"));
        using var rig = new Rig(dataFolder: data.Path);
        rig.SignInAsGuest();
        rig.Device.Storage.Capacity = rig.Device.Storage.BytesUsed();
        rig.Play(game);

        Assert.Equal(Hand, File.ReadAllBytes(Path.Combine(assets, ControllerAssetsClient.gameAssetsFolder, "hand.orb")));
        Assert.Equal(Options, File.ReadAllBytes(Path.Combine(assets, ControllerAssetsClient.gameAssetsFolder, "options.orb")));
        // Only paths under the assets folder are looked for, since other writes may still fail on
        // the full disk. For these files, equal bytes must count as success.
        Assert.False(rig.Log.Has("Cannot write '" + Path.Combine(assets, ControllerAssetsClient.gameAssetsFolder)));
    }

    [Fact]
    public void ADiskFullAtTheStartCostsTheSkinOnlyUntilItHasRoom()
    {
        // The capacity is 0 before the rig starts, so the skin's files cannot be stored and mySkin
        // stays null until there is room.
        using var rig = new Rig(dataFolder: data.Path, setUp: device => device.Storage.Capacity = 0);
        rig.SignInAsGuest();
        var skins = rig.App.Surface.SkinController;
        Assert.Null(skins.mySkin);

        rig.Device.Storage.Capacity = null;
        // No page is sent here; the change to the pause alone has to bring back both the skin and
        // the pause's own page.
        rig.System.SetState(ConsoleState.GamePaused);
        rig.WaitUntil(() => skins.mySkin is not null && rig.Root.flareOrb is { isActive: true, theCurrentOrb: "sysPause.orb" });
        Assert.Equal(SkinController.SystemSkinFolderName, skins.mySkinCollection?.collectionName);
    }

    /// <summary>
    /// Each row is a different event that must lead to the missing files being written. None of
    /// them opens hand.orb, the file that is checked.
    /// </summary>
    [Theory]
    [InlineData("page")]
    [InlineData("pause")]
    [InlineData("resume")]
    [InlineData("turn")]
    public void TheGamesFilesThatCouldNotBeWrittenAreWrittenAtTheNextUseOfAnyOnceTheDiskHasRoom(string use)
    {
        using var rig = new Rig(dataFolder: data.Path);
        rig.SignInAsGuest();
        var disk = rig.Device.Storage;
        disk.Capacity = disk.BytesUsed();
        rig.Play(new GameAssets(Game).Add("hand.orb", Hand).Add("options.orb", Options));
        string hand = Path.Combine(rig.Root.controllerAssetsClient.gameAssetsCacheFolderPath, "hand.orb");

        // Pages opened again and again on the full disk try the writes again seldom, and say each failure once.
        for (int i = 0; i < 10; i++)
        {
            rig.Console.Controller.SendPage("options.orb");
            rig.Wait(0.2);
        }

        Assert.Single(rig.Log.Errors, line => line.Contains("Cannot write '" + hand, StringComparison.Ordinal));
        Assert.False(File.Exists(hand));
        // A resume needs a pause before it, and that pause must come while the disk is still full;
        // otherwise the pause could write the files and the resume would prove nothing.
        if (use == "resume")
        {
            rig.System.SetState(ConsoleState.GamePaused);
            rig.Settle();
        }

        disk.Capacity = null;
        // Writes are not tried again at once after a failure, so the interval must pass before the
        // event for it to cause a new try.
        rig.Wait(ControllerAssetsClient.saveAgainInterval.TotalSeconds);
        switch (use)
        {
            case "page": rig.Console.Controller.SendPage("nosuch.orb"); break;
            case "pause": rig.System.SetState(ConsoleState.GamePaused); break;
            case "resume": rig.System.SetState(ConsoleState.GameInPlay); break;
            case "turn": rig.Turn(Portrait); break;
        }

        rig.WaitUntil(() => File.Exists(hand));
        Assert.Equal(Hand, File.ReadAllBytes(hand));
    }

    /// <summary>
    /// Builds a PNG that is large yet plain over most of its area. Noise compresses badly, and 80
    /// rows of 512 pixels at 3 colour bytes make 122,880 bytes, which keeps the file above the
    /// 100,000 its test needs. The fixed seed gives the same picture on each run.
    /// </summary>
    private static byte[] MagentaWithNoiseAtTheTop()
    {
        using var bitmap = new SkiaSharp.SKBitmap(512, 256);
        bitmap.Erase(new SkiaSharp.SKColor(255, 0, 255));
        var random = new Random(1);
        for (int y = 0; y < 80; y++)
        {
            for (int x = 0; x < 512; x++)
            {
                // Next returns 31 bits at most, so the top byte is set to 0xFF to make each pixel
                // opaque.
                bitmap.SetPixel(x, y, new SkiaSharp.SKColor((uint)random.Next() | 0xFF000000));
            }
        }

        using var png = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        Assert.True(png.Size > 100_000);
        return png.ToArray();
    }

    private static readonly byte[] Blue = """<page background_color="#00F"/>"""u8.ToArray(), Green = """<page background_color="#0F0"/>"""u8.ToArray();

    /// <summary>
    /// Spaces after the closing tag add 200,000 bytes without changing what the page shows, so a
    /// page can be too big for the disk and still be told by its colour.
    /// </summary>
    private static byte[] Padded(byte[] page) => [.. page, .. Enumerable.Repeat((byte)' ', 200_000)];

    /// <summary>
    /// Reads the middle pixel, which is enough because the pages tested here are one plain colour.
    /// </summary>
    private static Color PageColor(Rig rig)
    {
        var picture = rig.Root.flareOrb.texture;
        return picture.GetPixel(picture.PixelWidth / 2, picture.PixelHeight / 2);
    }

    [Fact]
    public void APageThatTheConsoleClosedWhileItsFileWasFetchedStaysClosed()
    {
        using var rig = new Rig(dataFolder: data.Path);
        rig.SignInAsGuest();
        rig.Play(new GameAssets(Game).Add("hand.orb", Hand).Add("options.orb", Options));
        Directory.Delete(data.Path, recursive: true);

        rig.Console.Blobs.ClearHistory();
        rig.Console.Controller.ClearHistory();
        // The slow transfer is there so that the close, sent straight after the open, arrives
        // before the file does.
        rig.Console.Blobs.BytesPerSecond = 2_000;
        rig.Console.Controller.SendPage("options.orb");
        rig.Console.Controller.SendPageClose();
        rig.WaitUntil(() => rig.Console.Blobs.Requests.Contains("options.orb") && rig.Root.controllerAssetsClient.hasAllAssets);
        rig.Settle();

        Assert.False(rig.Root.flareOrb.isActive);
        // The first attempt gives Initiated and Error. No second pair may follow when the file
        // arrives, since the console has closed the page by then.
        Assert.Equal(
            [OrbOpenStatus.Initiated, OrbOpenStatus.Error],
            rig.Console.Controller.EventsOf(Code.OrbOpen).Select(status => (OrbOpenStatus)status.Payload[^1]));
    }

    [Fact]
    public void APageWhoseFileTheConsoleFailedToSendOnceIsFetchedWhenItIsOpenedAgain()
    {
        using var rig = new Rig(dataFolder: data.Path);
        rig.SignInAsGuest();
        rig.Play(new GameAssets(Game).Add("hand.orb", Hand).Add("options.orb", Options));
        Directory.Delete(data.Path, recursive: true);

        // The console cannot send it this once, as when the link drops during the transfer.
        rig.Console.Blobs.Override("options.orb".HashLC(), null);
        rig.Console.Controller.SendPage("options.orb");
        rig.Wait(2);
        Assert.False(rig.Root.flareOrb.isActive);

        // From here the console can send the file, and the same page name must be requested anew
        // and not remembered as failed.
        rig.Console.Blobs.ClearOverrides();
        rig.Console.Controller.SendPage("options.orb");
        rig.WaitUntil(() => rig.Root.flareOrb is { isActive: true, theCurrentOrb: "options.orb" }, 10);
        Assert.True(rig.Root.controllerAssetsClient.HasAsset("options.orb"));
    }

    [Fact]
    public void APageOfTheLastGameThatAwaitedItsFileDoesNotOpenInTheNextGame()
    {
        using var rig = new Rig(dataFolder: data.Path);
        rig.SignInAsGuest();
        // Over 20,000 bytes at the 2,000 a second set below take more than ten seconds, so the
        // page is still waiting when the next game starts.
        rig.Play(new GameAssets(Game).Add("main.orb", [.. Hand, .. Enumerable.Repeat((byte)' ', 20_000)]));
        Directory.Delete(data.Path, recursive: true);

        rig.Console.Blobs.BytesPerSecond = 2_000;
        rig.Console.Controller.SendPage("main.orb");
        rig.Settle();
        // The speed goes up to 3,145,728 bytes a second so that the next game loads quickly.
        rig.Console.Blobs.BytesPerSecond = 3 << 20;
        // Drops the events of the first game's attempt, so any OrbOpen found at the end was sent
        // after this point.
        rig.Console.Controller.ClearHistory();
        // Both games have a main.orb, so a waiting page matched by name alone would open the wrong
        // game's file.
        rig.Play(new GameAssets("com.example.quiz").Add("main.orb", Options));
        rig.Wait(1);

        Assert.False(rig.Root.flareOrb.isActive);
        Assert.Empty(rig.Console.Controller.EventsOf(Code.OrbOpen));
    }

    [Fact]
    public void ThePausePageShowsAfterTheDataFolderWasDeleted()
    {
        using var rig = new Rig(dataFolder: data.Path);
        rig.SignInAsGuest();
        rig.Play(new GameAssets(Game).Add("hand.orb", Hand));
        Directory.Delete(data.Path, recursive: true);

        rig.System.SetState(ConsoleState.GamePaused);
        rig.Settle();

        // sysPause.orb is not among the files this game adds, so it must show without the game
        // supplying it.
        Assert.True(rig.Root.flareOrb is { isActive: true, theCurrentOrb: "sysPause.orb" }, rig.Root.flareOrb.theCurrentOrb);
    }
}
