/*
 * Runs the controller on a temporary data folder, limits or deletes that storage during a game,
 * and checks the files, the log and the console's record of requests and events. The class is
 * partial, and the folder, the page bytes and the helpers here also serve the recovery tests.
 * xUnit makes a new instance for each test, so each starts with its own folder, and Dispose gives
 * it up afterwards.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Engine.DeviceOrientation;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>A disk that fills during a download, and a data folder that the user deletes while the controller runs.</summary>
public sealed partial class StorageJourneyTests : IDisposable
{
    private const string Game = "com.example.cards";

    /// <summary>
    /// The pages differ only in background colour, so one pixel tells which of them is showing.
    /// </summary>
    private static readonly byte[] Hand = """<page background_color="#1BA4B8"/>"""u8.ToArray();
    private static readonly byte[] Options = """<page background_color="#F00"/>"""u8.ToArray();

    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void AFileThatDoesNotFitLeavesRoomForTheRestAndForThePreferences()
    {
        using var rig = new Rig(dataFolder: data.Path);
        rig.SignInAsGuest();
        var disk = rig.Device.Storage;
        // With 300,000 bytes left, the 400,000 of movie.bin cannot fit, but the 20,000 of
        // frame.png still can.
        disk.Capacity = disk.BytesUsed() + 300_000;

        rig.Play(new GameAssets(Game)
            .Add("hand.orb", Hand, ControllerAssetKind.requiredForPlay)
            .Add("movie.bin", Noise(400_000))
            .Add("frame.png", Noise(20_000), ControllerAssetKind.skin));
        rig.Turn(Portrait);

        // The asset counts as present although its write failed, so this answer does not prove
        // that a file exists on disk.
        Assert.True(rig.Root.controllerAssetsClient.HasAsset("movie.bin"));
        Assert.True(rig.Log.Has("Cannot write"));
        Assert.Equal(Noise(20_000), File.ReadAllBytes(Path.Combine(data.Path, "SkinAssetCache", Game, "frame.png")));
        Assert.Equal(1, StoredOrientation());
        Assert.False(rig.Log.Has("The preferences could not be saved"));
        Assert.Empty(Directory.GetFiles(data.Path, "*" + AtomicFile.DraftSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void ADeletedDataFolderIsMadeAgainAndAPageOpenedNextIsFetchedAgain()
    {
        using var rig = new Rig(dataFolder: data.Path);
        rig.SignInAsGuest();
        rig.Play(new GameAssets(Game).Add("hand.orb", Hand).Add("options.orb", Options));
        var assets = rig.Root.controllerAssetsClient;
        rig.Console.Controller.SendPage("hand.orb");
        rig.Settle();
        Assert.True(rig.Root.flareOrb.isActive);

        Directory.Delete(data.Path, recursive: true);
        // The turn causes a preference to be saved, which can only succeed if the deleted folder
        // is made again.
        rig.Turn(Portrait);
        Assert.Equal(1, StoredOrientation());

        rig.Console.Blobs.ClearHistory();
        rig.Console.Controller.ClearHistory();
        rig.Console.Controller.SendPage("options.orb");
        rig.WaitUntil(() => rig.Root.flareOrb is { isActive: true, theCurrentOrb: "options.orb" });
        rig.Settle();
        rig.AreaScreenshot("page-fetched-again");

        var picture = rig.Root.flareOrb.texture;
        Assert.Equal(Color.FromRgb(0xFF0000), picture.GetPixel(picture.PixelWidth / 2, picture.PixelHeight / 2));
        // One page was opened, yet both lost files are fetched. The names are sorted because the
        // order of the requests does not matter here.
        Assert.Equal(["hand.orb", "options.orb"], rig.Console.Blobs.Requests.Order());
        // The first attempt ends in Error because the file is gone; once it is fetched the page
        // opens without being sent again, which adds the second pair. The status is the last byte
        // of the payload.
        Assert.Equal(
            [OrbOpenStatus.Initiated, OrbOpenStatus.Error, OrbOpenStatus.Initiated, OrbOpenStatus.Completed],
            rig.Console.Controller.EventsOf(Code.OrbOpen).Select(status => (OrbOpenStatus)status.Payload[^1]));
        Assert.Equal(Options, File.ReadAllBytes(Path.Combine(assets.gameAssetsCacheFolderPath, "options.orb")));
        // Fetching again must not count a file twice: the totals stay at 2 of 2, and the size is
        // the sum of the two lengths.
        Assert.True(assets is { hasAllAssets: true, numAssets: 2, numAssetsDownloaded: 2, percentAssetsLoaded: 1 });
        Assert.Equal(Hand.Length + Options.Length, assets.sizeOfNewAssets);
        Assert.True(assets.HasAsset("hand.orb") && assets.HasAsset("options.orb"));
    }

    private static byte[] Noise(int length) => TransferRig.Noise(length);

    private string PreferencesPath => Path.Combine(data.Path, "preferences.json");

    /// <summary>
    /// A new store is built for each call, so the value comes from the file and not from the
    /// running rig's memory.
    /// </summary>
    private int StoredOrientation() => new PreferenceStore(PreferencesPath).GetInt("UIOrientation");
}
