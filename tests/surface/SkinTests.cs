/*
 * Runs the skin controller on a headless stage, from the packaged system skins and the downloaded
 * game skins to the pictures, colours and preferences that result. Every test writes its files
 * into two temporary folders, starts a stage on them and reads what shows by the width of each
 * picture. Reading and decoding happen in the host's background work, and their results arrive
 * when the stage steps; tests hold and release that work to look at the state in between. The
 * helpers at the end make pictures, write the game's collection and complete a download without a
 * network.
 */
using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Halvo;
using Kesp.Harness;
using SkiaSharp;
using static Kesp.Engine.DeviceOrientation;

namespace Kesp.Tests;

/// <summary>The pictures are told apart by their widths.</summary>
public sealed class SkinTests : IDisposable
{
    private const string Game = "com.example.race";

    /// <summary>
    /// Names differ in case from the files, and "round" lacks its extension, so finding them needs
    /// both to be tolerated. The hints are listed as 1, 0, 2, which tells a lookup by id from one
    /// by position. Plain leaves out nearly everything that IvoryMarble sets, so changing to it
    /// shows whether a setting is taken back.
    /// </summary>
    private const string SystemSkins = """
        {
          "skins": [
            { "nameLocKey": "Plain", "portrait": "tall.png", "disc": "round", "doNotFlip": true, "discRadius": 0.168 },
            {
              "nameLocKey": "IvoryMarble", "landscape": "WIDE.png", "portrait": "tall.png", "disc": "round", "discColor": "F00",
              "screenBorderWidth": 5, "screenBorderColor": "#00FF0011", "screenBorderAlpha": 0.5,
              "buttonNormal": "round.png", "isButton9Slice": true, "buttonSliceL": 8, "buttonSliceB": 16,
              "tsFrameImage": "wide.png", "tsFrameL": 1, "tsFrameB": 2, "tsFrameR": 3, "tsFrameT": 4, "tsFrameInsetT": 10,
              "ringLights": ["tall.png", "", "wide.png"]
            }
          ],
          "hints": [
            { "id": 1, "buttons": ["wide.png", "", "tall.png"], "disc": "round.png", "tintDisc": true, "lockDisc": true },
            { "id": 0, "buttons": ["menu.png"] },
            { "id": 2, "buttons": ["play.png", "", "play.png"] }
          ],
          "Localization": { "GameName": [["EN-us", "Halvo"]], "IvoryMarble": [["de", "Marmor"], ["en", "Marble"]] }
        }
        """;

    /// <summary>
    /// The package stands for what the application ships, and data for what it keeps between
    /// starts. Both belong to the test and not to the stage, so a second stage can start on what
    /// the first one left.
    /// </summary>
    private readonly TempFolder package = new(), data = new();

    /// <summary>
    /// Each picture has a width of its own from 10 to 14, and the game's pictures are 30 wide or
    /// have another width not used here, so a width is enough to tell which picture shows.
    /// </summary>
    public SkinTests()
    {
        package.Write("packaged/Skins/skins.json", SystemSkins);
        package.Write("packaged/Skins/Wide.png", Png(10));
        package.Write("packaged/Skins/tall.png", Png(11));
        package.Write("packaged/Skins/round.png", Png(12));
        package.Write("packaged/Skins/menu.png", Png(13));
        package.Write("packaged/Skins/play.png", Png(14));
    }

    public void Dispose()
    {
        package.Dispose();
        data.Dispose();
    }

    [Fact]
    public void TheFirstStartPaintsTheDefaultSkinAndAnotherTakesItAllBack()
    {
        using var stage = Start();
        var skins = stage.Skins;
        // With nothing stored, the second skin of the system collection is chosen and stored, not
        // the first, and it is stored as unlocked.
        Assert.Equal(("IvoryMarble", "System", 0), StoredChoice(stage));
        Assert.Equal((10, 12, new Color(1, 0, 0)), (Width(skins.controllerSkin), Width(skins.discSkin), skins.discSkin.Color));
        // The last two digits of "#00FF0011" would give an alpha of 17 / 255, but the separate
        // alpha of 0.5 wins. The border's width of 5 moves its lower left corner outwards by 5.
        Assert.Equal((new Color(0, 1, 0, 0.5f), new Vector2(-5)),
            (skins.screenBorderBevel.Color, skins.screenBorderBevel.UiRect.OffsetMin));
        // The top border is 4 from the frame plus 10 from its inset, which makes 14. The offset
        // checked next uses the 4 alone.
        Assert.Equal(new Borders(1, 2, 3, 14), skins.touchScreenFrame9s.Sprite!.Borders);
        Assert.Equal(new Vector2(3, 4), skins.touchScreenFrame9s.UiRect.OffsetMax);
        // The second entry is empty and the fourth to eighth are absent, so these lights take the
        // first picture, 11 wide. A light that borrows it is turned by 45 degrees times its index,
        // 135 for index 3, while the third has a picture of its own and stays at 0.
        Assert.Equal([11, 11, 10, 11, 11, 11, 11, 11], skins.ringLights.Select(Width));
        Assert.Equal([0, 45, 0, 135], skins.ringLights.Take(4).Select(light => light.UiRect.Rotation));
        Assert.Equal((12, true), (Width(stage.Soft[5].imageButton), stage.Soft[5].imageButton.IsSliced));
        SurfaceStage.AssertNear(new(0, -4.3f), stage.Soft[5].UiRect.OffsetMin);

        stage.Host.SetDeadZone(0.2f);
        skins.SetSkin(skins.mySkinCollection, 0, isLocked: true);
        // The collection has two skins, so index 2 lies past its end. The call has to change
        // nothing, not even the lock: the stored choice is still Plain with a lock of 1.
        skins.SetSkin(skins.mySkinCollection, 2, isLocked: false);
        Assert.Equal(("Plain", "System", 1), StoredChoice(stage));
        Assert.Equal([true, false], skins.mySkinCollection!.skins.Select(skin => skin.isInUse));
        // Plain names no border and no frame, so both must be switched off rather than keep what
        // IvoryMarble gave them.
        Assert.Equal((11, false, false),
            (Width(skins.controllerSkin), skins.screenBorderBevel.IsRunning, skins.touchScreenFrame9s.Enabled));
        Assert.Equal((SurfaceStage.Normal, false), (stage.Soft[5].imageButton.Sprite, stage.Soft[5].imageButton.IsSliced));
        SurfaceStage.AssertNear(new(0.1f), stage.Disc.imageDiscDeadZone!.UiRect.Scale, 1e-5f);
        // Plain's disc radius is 0.168 of the disc's width. A press that far to the right of the
        // centre therefore counts as full deflection, (1, 0).
        stage.Press(stage.PointOf(stage.Disc) + new Vector2(stage.Disc.UiRect.Size.X * 0.168f, 0));
        SurfaceStage.AssertNear(new(1, 0), stage.Disc.discOriented, 0.02f);
    }

    /// <summary>
    /// IvoryMarble has a picture for each direction: the landscape one is mirrored vertically for
    /// LandscapeRight, the portrait one horizontally when upside down. The last case is Plain,
    /// whose doNotFlip keeps the scale at 1 in the same orientation.
    /// </summary>
    [Theory]
    [InlineData(LandscapeRight, 1, 10, 1, -1)]
    [InlineData(Portrait, 1, 11, 1, 1)]
    [InlineData(PortraitUpsideDown, 1, 11, -1, 1)]
    [InlineData(PortraitUpsideDown, 0, 11, 1, 1)]
    public void TheBackgroundTurnsWithTheDevice(DeviceOrientation orientation, int skin, int picture, float scaleX, float scaleY)
    {
        using var stage = Start();
        stage.Skins.SetSkin(stage.Skins.mySkinCollection, skin, isLocked: false);
        stage.Turn(orientation);
        Assert.Equal((picture, new Vector2(scaleX, scaleY)), (Width(stage.Skins.controllerSkin), stage.Skins.controllerSkin.UiRect.Scale));
    }

    [Fact]
    public void TheNextStartRewritesOnlyWhatChanged()
    {
        Start().Dispose();
        package.Write("packaged/Skins/Wide.png", Png(20));
        using var stage = Start();
        Assert.Equal(20, Width(stage.Skins.controllerSkin));
        // Assert.Single fails on no line as well as on two, so exactly one line may report
        // writing, and it has to name the changed picture, in lower case.
        Assert.Contains("wide.png", Assert.Single(stage.Log.Lines, line => line.Contains("Wrote ")));
    }

    /// <summary>
    /// A skin that is missing from its collection gives way to the first skin there. When the
    /// collection itself is missing, the skin's name is not looked up elsewhere: "IvoryMarble"
    /// exists in System, yet Plain shows. The replacement is stored too, so the next start finds a
    /// choice that exists.
    /// </summary>
    [Theory]
    [InlineData("System", "Plain", "Plain")]
    [InlineData("System", "Gone", "Plain")]
    [InlineData("Gone", "IvoryMarble", "Plain")]
    [InlineData(Game, "Track", "Track")]
    public void TheStoredChoiceReturnsOrGivesWayToAFirstSkin(string collection, string skin, string shown)
    {
        WriteGameSkin("track.png");
        // The callback sets the preferences before the controller reads them; set after the
        // constructor they would come too late for the start.
        using var stage = new SurfaceStage(data.Path, package.Path, stage =>
        {
            stage.Scene.Preferences.SetString("SkinCollectionName", collection);
            stage.Scene.Preferences.SetString("SkinName", skin);
        });
        Assert.Equal((shown, shown), (stage.Skins.mySkin!.nameLocKey, StoredChoice(stage).Skin));
    }

    [Fact]
    public void AGamesSkinShowsUnlessLockedAndIsNeverStored()
    {
        WriteGameSkin("track.png");
        using var stage = Start();
        stage.Skins.ShowCurrentGameSkin("com.example.other");
        stage.Skins.ShowCurrentGameSkin(Game);
        stage.Turn(LandscapeRight);
        // The game's folder has no picture called "Round", so the disc comes from the system's
        // round.png, 12 wide. The background is the game's own. The unknown game asked for first
        // has no collection and does not get in the way.
        Assert.Equal((30, 12), (Width(stage.Skins.controllerSkin), Width(stage.Skins.discSkin)));

        stage.Skins.LoadSkinPref();
        stage.Step();
        Assert.Equal(10, Width(stage.Skins.controllerSkin));
        // Choosing the skin that already shows still takes effect for the lock, which then keeps
        // the running game's skin from replacing it.
        stage.Skins.SetSkin(stage.Skins.mySkinCollection, stage.Skins.myIndex, isLocked: true);
        stage.Skins.ShowCurrentGameSkin(Game);
        Assert.Equal(10, Width(stage.Skins.controllerSkin));
    }

    [Fact]
    public void LinksInTheSkinFoldersNeitherLeadRoundNorReadADeviceForEver()
    {
        // A folder of a game's that links back up would find every collection again at each depth; a skins.json or a picture
        // that links to a device would be read for ever.
        string folder = WriteGameSkin("zero.png");
        // The link's target is relative to the folder that holds it, so "up" leads to
        // SkinAssetCache, from where the same folder can be reached again.
        Directory.CreateSymbolicLink(Path.Combine(folder, "up"), "..");
        File.CreateSymbolicLink(Path.Combine(folder, "zero.png"), "/dev/zero");
        string endless = Path.Combine(data.Path, "SkinAssetCache", "com.example.endless");
        Directory.CreateDirectory(endless);
        File.CreateSymbolicLink(Path.Combine(endless, "skins.json"), "/dev/zero");

        using var stage = Start();
        stage.Skins.ShowCurrentGameSkin(Game);
        stage.Step(2);
        // Each collection is listed once in spite of the link, and the one whose skins.json is a
        // device is left out.
        Assert.Equal(["System", Game], stage.Skins.skinCollections.Select(collection => collection.collectionName));
        // The test accepts either result for the endless picture: no sprite at all, or one whose
        // pixel is clear.
        Assert.Equal(Color.Clear, stage.Skins.controllerSkin.Sprite?.Texture.GetPixel(0, 0) ?? Color.Clear);
    }

    [Fact]
    public void ASkinThatWasDownloadedAnewReplacesItsOlderSelf()
    {
        string folder = WriteGameSkin("track.png");
        using var stage = Start();
        stage.Skins.ShowCurrentGameSkin(Game);
        data.Write($"SkinAssetCache/{Game}/track.png", Png(31));
        stage.Skins.RemoveSkinCollection(folder);
        stage.Skins.AddSkinCollectionsFromFolder(folder);
        // Adding the same folder a second time must not list it twice, which the list of names at
        // the end would show.
        stage.Skins.AddSkinCollectionsFromFolder(folder);
        stage.Skins.ShowCurrentGameSkin(Game);
        stage.Step();
        Assert.Equal(31, Width(stage.Skins.controllerSkin));
        Assert.Equal(["System", Game], stage.Skins.skinCollections.Select(collection => collection.collectionName));
    }

    [Fact]
    public void CompleteAssetsBringTheGamesSkinAndTheSystemMenuTheUsersOwn()
    {
        using var stage = Start();
        using var blobs = NewBlobs();
        // The collection is written after the start, so the stage can only learn of it when the
        // game's assets are complete.
        WriteGameSkin("track.png");
        foreach (var (application, background) in ((string, int)[])[(Game, 30), ("com.example.menu", 10)])
        {
            Complete(stage, blobs, application, isGame: application == Game);
            stage.Step(2);
            Assert.Equal(background, Width(stage.Skins.controllerSkin));
        }
    }

    /// <summary>
    /// Each case does something while the load is held, then tells whether the finished load may
    /// still show its skin and whether its collection is kept. A changed choice or another game
    /// only stops it from showing, and the collection is still listed. Removing the folder also
    /// drops the result, since it would bring back a collection that is gone. The empty string does
    /// nothing in between.
    /// </summary>
    [Theory]
    [InlineData("", 30, true)]
    [InlineData("the game completes again", 30, true)]
    [InlineData("the user's choice shows", 10, true)]
    [InlineData("another game starts its download", 10, true)]
    [InlineData("the folder is removed", 10, false)]
    public void AGamesSkinIsDecodedAwayFromTheFrameAndShowsOnlyIfStillDue(string meanwhile, int background, bool isListed)
    {
        using var stage = Start();
        using var blobs = NewBlobs();
        string folder = WriteGameSkin("track.png");
        stage.Host.backgroundWork.Hold();
        Complete(stage, blobs, Game, isGame: true);
        stage.Step(3);
        Assert.Equal(10, Width(stage.Skins.controllerSkin));
        // While the work is held the collection is not known at all, not merely hidden, so callers
        // have to expect null here.
        Assert.Null(stage.Skins.GetGameSkinCollection(Game));

        switch (meanwhile)
        {
            // A second completion during the load must neither cancel the first nor list the
            // collection twice.
            case "the game completes again": Complete(stage, blobs, Game, isGame: true); break;
            case "the user's choice shows": stage.Skins.LoadSkinPref(); break;
            case "another game starts its download": stage.Host.controllerAssetsClient.Init(blobs, "com.example.other", 1); break;
            case "the folder is removed": stage.Skins.RemoveSkinCollection(folder); break;
        }

        stage.Host.backgroundWork.Release();
        stage.Step(2);
        Assert.Equal(background, Width(stage.Skins.controllerSkin));
        Assert.Equal(isListed ? ["System", Game] : ["System"], stage.Skins.skinCollections.Select(collection => collection.ToString()));
    }

    [Fact]
    public void NoCollectionIsReadInTheFrameAtStartAndOnlyTheSkinThatShowsKeepsItsPixels()
    {
        WriteGameSkin("track.png");
        // The work has to be held in the callback, because the start itself queues the reading of
        // the collections.
        using var stage = new SurfaceStage(data.Path, package.Path, stage => stage.Host.backgroundWork.Hold());
        var skins = stage.Skins;
        Assert.Equal((0, null), (skins.skinCollections.Count, skins.mySkin));

        // The skin that is due comes with its pixels, before any frame draws it.
        stage.Host.backgroundWork.Release();
        stage.Step(2);
        // The textures are kept in variables so that their state can still be asked once another
        // skin has taken their place on screen.
        var (marble, round) = (skins.controllerSkin.Sprite!.Texture, skins.discSkin.Sprite!.Texture);
        Assert.Equal(("IvoryMarble", true, true), (skins.mySkin!.nameLocKey, marble.IsDecoded, round.IsDecoded));

        // Another skin's pixels are decoded away from the frame too, before it shows.
        skins.ShowCurrentGameSkin(Game);
        stage.Step();
        var track = skins.controllerSkin.Sprite!.Texture;
        Assert.Equal((false, false, true), (marble.IsDecoded, round.IsDecoded, track.IsDecoded));

        skins.LoadSkinPref();
        stage.Step();
        Assert.Equal((false, true, 10), (track.IsDecoded, marble.IsDecoded, Width(skins.controllerSkin)));

        // The hint's disc icon is the other skin's disc as well, so its pixels stay.
        skins.SetHint(skins.mySkinCollection, 1);
        stage.Step();
        var icon = stage.Disc.imageDiscIcon!.Sprite!.Texture;
        Assert.True(icon.IsDecoded);
        // Plain uses the same round disc but has no landscape picture, so the icon's pixels are
        // still needed while those of the marble background can go.
        skins.SetSkin(skins.mySkinCollection, 0, isLocked: false);
        stage.Step();
        Assert.Equal((true, false), (icon.IsDecoded, marble.IsDecoded));
    }

    [Fact]
    public void ASkinsPicturesHaveNoMorePixelsThanTheirPlacesShowAndAllOfThemStayWithinTheirBound()
    {
        // A disc whose place is a fifth of its side is reduced four times over; a background as large as the window, and a frame
        // and buttons that are sliced, would keep every pixel, but all together they would be more than a skin may hold.
        foreach (string name in (string[])["large.png", "frame.png", "base.png", "face.png", "pressed.png", "disc.png"])
        {
            data.Write($"SkinAssetCache/{Game}/{name}", Png(2048, height: 2048));
        }

        data.Write($"SkinAssetCache/{Game}/skins.json", """
            { "skins": [{ "nameLocKey": "Huge", "landscape": "large.png", "disc": "disc.png", "tsFrameImage": "frame.png",
              "buttonBase": "base.png", "buttonNormal": "face.png", "buttonPressed": "pressed.png", "isButton9Slice": true }] }
            """);
        using var stage = Start();
        stage.Skins.ShowCurrentGameSkin(Game);
        stage.Step();
        var skins = stage.Skins;
        Texture[] pictures =
        [
            skins.controllerSkin.Sprite!.Texture, skins.discSkin.Sprite!.Texture, skins.touchScreenFrame9s.Sprite!.Texture,
            stage.Soft[0].imageButtonBase!.Sprite!.Texture, stage.Soft[0].spriteButtonNormal!.Texture, stage.Soft[0].spriteButtonPressed!.Texture,
        ];
        // Index 1 is the disc. Reduced four times it is 512 pixels a side instead of 2048, a
        // sixteenth of the pixels.
        Assert.Equal(4, pictures[1].Reduction);
        Assert.All(pictures, picture => Assert.True(picture.HasPixels));
        // At four bytes a pixel, one picture of 2048 x 2048 takes 16 MiB, so the six could hold 96
        // MiB if none were reduced. The lower limit of half the bound guards against the opposite
        // mistake, giving up far more pixels than needed.
        Assert.InRange(pictures.Sum(picture => picture.HeldBytes), SkinController.MaxSkinBytes / 2, SkinController.MaxSkinBytes);

        // What they hold is counted in the bound of all decoded pictures, until they no longer show.
        Assert.Equal(pictures.Sum(picture => picture.HeldBytes), stage.Scene.Pictures.UsedBytes);
        skins.LoadSkinPref();
        stage.Step();
        // The textures still exist but hold no bytes once the user's skin is back, so the bound is
        // free for other pictures.
        Assert.Equal((0, 10), (pictures.Sum(picture => picture.HeldBytes), Width(skins.controllerSkin)));
    }

    [Fact]
    public void AWindowMadeLargerHasThePicturesThatShowDecodedAgainWithMorePixels()
    {
        WriteGameSkin("track.png");
        data.Write($"SkinAssetCache/{Game}/disc.png", Png(2048, height: 2048));
        data.Write($"SkinAssetCache/{Game}/skins.json", """{ "skins": [{ "nameLocKey": "Disc", "landscape": "track.png", "disc": "disc.png" }] }""");
        using var stage = Start();
        stage.Skins.ShowCurrentGameSkin(Game);
        stage.Step();
        stage.Window.Paint();
        var disc = stage.Skins.discSkin.Sprite!.Texture;
        // At the window's usual size the disc needs only a quarter of its pixels along each side,
        // which is where the larger window starts from.
        Assert.Equal(4, disc.Reduction);

        // Four window pixels for each of the screen, as the background's drawings tell once the painter's pass is over.
        stage.Window.Zoom = 4;
        PaintTwice();
        stage.Step(2);
        Assert.Equal((1, true), (disc.Reduction, disc.HasPixels));
        // Making the window smaller again does not reduce the picture: it already has pixels
        // enough, and decoding it once more would gain nothing on screen.
        stage.Window.Zoom = 1;
        PaintTwice();
        stage.Step(2);
        Assert.Equal((1, true), (disc.Reduction, disc.HasPixels));

        // The scale at which a picture is drawn is known only after a pass has ended, so one paint
        // is not enough. Invalidating between the two makes the second a real pass instead of one
        // with nothing to draw.
        void PaintTwice()
        {
            stage.Window.Paint();
            stage.Window.Invalidate();
            stage.Window.Paint();
        }
    }

    [Theory]
    [InlineData("rgba.png")]
    [InlineData("opaque.png")]
    [InlineData("grey.png")]
    [InlineData("photo.jpg")]
    [InlineData("line.png")]
    [InlineData("keyed.png")]
    public void APictureOfAnyKindThatAConsoleSendsShowsWhenItsHeadAloneWasRead(string name)
    {
        // The kinds differ in colour type, transparency, format and shape, down to a line of 4096
        // x 1. A name that is not listed, here rgba.png, falls to the last arm.
        var (colorType, alphaType, format, width, height) = name switch
        {
            "opaque.png" => (SKColorType.Rgb888x, SKAlphaType.Opaque, SKEncodedImageFormat.Png, 300, 200),
            "grey.png" => (SKColorType.Gray8, SKAlphaType.Opaque, SKEncodedImageFormat.Png, 64, 64),
            "photo.jpg" => (SKColorType.Rgba8888, SKAlphaType.Opaque, SKEncodedImageFormat.Jpeg, 1000, 700),
            "line.png" => (SKColorType.Rgba8888, SKAlphaType.Premul, SKEncodedImageFormat.Png, 4096, 1),
            "keyed.png" => (SKColorType.Rgb888x, SKAlphaType.Opaque, SKEncodedImageFormat.Png, 30, 30),
            _ => (SKColorType.Rgba8888, SKAlphaType.Premul, SKEncodedImageFormat.Png, 30, 30),
        };
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, colorType, alphaType));
        bitmap.Erase(new SKColor(0x40, 0x80, 0xC0));
        using var encoded = bitmap.Encode(format, 95);
        byte[] file = encoded.ToArray();
        // The first 33 bytes of a PNG are its signature of 8 and the IHDR chunk of 25: length,
        // type, 13 bytes of data and checksum. Chunks put in there stand before the pixels, as
        // tRNS must. Its three values of two bytes are the colour 1, 2, 3, which the bitmap does
        // not contain, so its pixels stay opaque.
        if (name == "keyed.png")
        {
            // Text of 40 kB between the head and the pixels, more than is read of a file for its head, and then a colour that
            // stands for transparency, which makes it a picture with transparency.
            file = [.. file[..33], .. Chunk([.. "tEXt"u8, .. "Comment\0"u8, .. Enumerable.Repeat((byte)'x', 40_000)]),
                .. Chunk([.. "tRNS"u8, 0, 1, 0, 2, 0, 3]), .. file[33..]];
        }

        data.Write($"SkinAssetCache/{Game}/{name}", file);
        WriteGameSkin(name);
        using var stage = Start();
        stage.Skins.ShowCurrentGameSkin(Game);
        stage.Step();
        var shown = stage.Skins.controllerSkin.Sprite!.Texture;
        Assert.Equal((width, height, true), (shown.PixelWidth, shown.PixelHeight, shown.HasPixels));
        // The expected blue is read from the bitmap, since the grey one cannot hold the colour it
        // was erased with. It is divided by 255 because the texture gives colours from 0 to 1, and
        // the margin of 0.05 allows for the loss in a JPEG.
        Assert.InRange(shown.GetPixel(0, 0).B, bitmap.GetPixel(0, 0).Blue / 255f - 0.05f, bitmap.GetPixel(0, 0).Blue / 255f + 0.05f);
    }

    [Fact]
    public void AnotherHintIsDecodedAwayFromTheFrameWhileTheIconsBeforeStay()
    {
        using var stage = Start();
        var skins = stage.Skins;
        // Gives the width of the icon on each of the first three buttons, or 0 where it is
        // switched off.
        IEnumerable<int> Icons() => stage.Soft.Take(3).Select(soft => soft.imageButtonIcon!.Enabled ? Width(soft.imageButtonIcon) : 0);
        skins.SetHint(skins.mySkinCollection, 0);
        stage.Step();
        Assert.Equal([13, 0, 0], Icons());

        // The game goes from its menu to play: the icons that do not show yet are decoded on the pool, and no frame waits for them.
        stage.Host.backgroundWork.Hold();
        skins.SetHint(skins.mySkinCollection, 2);
        // The counter belongs to this thread and keeps growing, so only its difference tells what
        // was decoded here. It has to stay 0 through the steps and both paints that follow.
        long decodedInTheFrame = Texture.PixelsDecodedOnThisThread;
        stage.Step(2);
        stage.Window.Paint();
        Assert.Equal([13, 0, 0], Icons());
        stage.Host.backgroundWork.Release();
        stage.Step();
        stage.Window.Paint();
        Assert.Equal([14, 0, 14], Icons());
        Assert.Equal(0, Texture.PixelsDecodedOnThisThread - decodedInTheFrame);
    }

    [Fact]
    public void ALoadThatFailsEndsAsOneThatFoundNothingAndIsTriedAgain()
    {
        using var stage = Start();
        using var blobs = NewBlobs();
        WriteGameSkin("track.png");
        // This has to be set before the held work is released with its exception, which is meant
        // to reach the log.
        stage.ExpectsExceptions = true;
        stage.Host.backgroundWork.Hold();
        Complete(stage, blobs, Game, isGame: true);
        stage.Host.backgroundWork.Release(new IOException("The disk has gone."));
        stage.Step();
        Assert.True(stage.Log.Has("The disk has gone."));
        Assert.Equal(["System"], stage.Skins.skinCollections.Select(collection => collection.ToString()));

        // The failed load must not leave the game marked as loaded or still loading, or this
        // second completion would be passed over and the skin would never show.
        Complete(stage, blobs, Game, isGame: true);
        stage.Step(2);
        Assert.Equal(30, Width(stage.Skins.controllerSkin));
    }

    [Fact]
    public void ASkinThatShowsAgainHasItsPixelsBeforeItsFrameDrawsIt()
    {
        WriteGameSkin("track.png");
        using var stage = Start();
        var skins = stage.Skins;
        var marble = skins.controllerSkin.Sprite!.Texture;
        skins.ShowCurrentGameSkin(Game);
        stage.Step();
        Assert.Equal((30, false), (Width(skins.controllerSkin), marble.IsDecoded));

        // The console goes home, and the user's own skin shows again; then the user picks the game's skin in the menu. A
        // picture of 4096 x 4096 takes longer to decode than a frame may last, so no frame may be the one that decodes it: the
        // skin before stays until the pixels are in, while the choice is stored at once.
        foreach (var (choose, skin, before, after) in ((Action, string, int, int)[])
            [(skins.LoadSkinPref, "IvoryMarble", 30, 10), (() => skins.SetSkin(skins.GetGameSkinCollection(Game), 0, isLocked: false), "Track", 10, 30)])
        {
            stage.Host.backgroundWork.Hold();
            choose();
            stage.Step(2);
            // While decoding is held, the skin before must still have its pixels. Dropping them as
            // soon as the choice is made would leave the background blank for those frames.
            Assert.Equal((before, true, skin), (Width(skins.controllerSkin), skins.controllerSkin.Sprite!.Texture.IsDecoded, StoredChoice(stage).Skin));
            stage.Host.backgroundWork.Release();
            stage.Step();
            Assert.Equal((after, true), (Width(skins.controllerSkin), skins.controllerSkin.Sprite!.Texture.IsDecoded));
        }
    }

    /// <summary>
    /// The second value is the text that the log must contain, or null for a change after which the
    /// picture still shows its pixels.
    /// </summary>
    [Theory]
    [InlineData("removed", "is gone")]
    [InlineData("replaced", "has changed")]
    [InlineData("no picture", "has changed")]
    [InlineData("damaged", "is damaged")]
    [InlineData("touched", null)]
    [InlineData("rewritten", null)]
    public void ACachedPictureThatChangedOnTheDiskShowsWhatItHoldsWhileItIsAPictureOfItsSize(string change, string? logged)
    {
        // Only the file's path, size and time of change are kept for a collection that does not show; the pixels come from the
        // file, which is decoded only then. Its head and its end are in order when it is damaged. A file touched, or written
        // again with another picture of the same size, shows what it holds then; any other change shows blank of its size.
        WriteGameSkin("track.png");
        data.Write($"SkinAssetCache/{Game}/track.png", Png(30, isNoisy: true));
        string file = Path.Combine(data.Path, "SkinAssetCache", Game, "track.png");
        // The damage is done before the start, so the path, size and time that are remembered are
        // those of the damaged file, and only decoding can find it out. Eight bytes in the middle
        // of a noisy picture fall into its compressed pixels.
        if (change == "damaged")
        {
            byte[] damaged = File.ReadAllBytes(file);
            damaged.AsSpan(damaged.Length / 2, 8).Fill(0x5A);
            File.WriteAllBytes(file, damaged);
        }

        using var stage = Start();
        byte[] rewritten;
        using (var blue = new SKBitmap(30, 4))
        {
            // This picture is 30 x 4 like the one it replaces, but plain blue, so its file has
            // another length while its pixel size still fits.
            blue.Erase(SKColors.Blue);
            using var png = blue.Encode(SKEncodedImageFormat.Png, 100);
            rewritten = png.ToArray();
        }

        switch (change)
        {
            case "removed": File.Delete(file); break;
            case "replaced": File.WriteAllBytes(file, Png(50, isNoisy: true)); break;
            case "no picture": File.WriteAllBytes(file, new byte[300]); break;
            // Moving the time by a whole second makes sure that the file counts as changed, even
            // where the file system keeps times coarsely.
            case "touched": File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(1)); break;
            case "rewritten": File.WriteAllBytes(file, rewritten); break;
        }

        // The expected colour is decoded from the very bytes that are on the disk by now. For the
        // changes that end blank it is clear.
        var expected = change switch
        {
            "touched" => Texture.Decode(File.ReadAllBytes(file))!.GetPixel(3, 2),
            "rewritten" => Texture.Decode(rewritten)!.GetPixel(3, 2),
            _ => Color.Clear,
        };
        stage.Skins.ShowCurrentGameSkin(Game);
        stage.Step();
        var shown = stage.Skins.controllerSkin.Sprite!.Texture;
        // The width stays 30 even when the file is gone or now holds a picture 50 wide, so the
        // layout does not depend on the state of the disk.
        Assert.Equal((30, logged is null, expected), (shown.PixelWidth, shown.HasPixels, shown.GetPixel(3, 2)));
        // For a change that is accepted the search is for "shows blank" instead, and it must find
        // nothing.
        Assert.Equal(logged is not null, stage.Log.Has(logged ?? "shows blank"));
    }

    [Fact]
    public void TheStoredGameSkinOutlivesItsRenewalDuringTheStart()
    {
        WriteGameSkin("track.png");
        // The stored choice is the game's skin, and holding the work here keeps the cache unread
        // while the download completes and is renewed.
        using var stage = new SurfaceStage(data.Path, package.Path, stage =>
        {
            stage.Scene.Preferences.SetString("SkinCollectionName", Game);
            stage.Scene.Preferences.SetString("SkinName", "Track");
            stage.Host.backgroundWork.Hold();
        });

        // The game runs on the console as the controller starts, and its skins come renewed before the cache has been read.
        using var blobs = NewBlobs();
        Complete(stage, blobs, Game, isGame: true);
        Renewed(stage);
        stage.Host.backgroundWork.Release();
        stage.Step(2);
        // Until the cache is read, the stored collection looks as if it were missing. Falling back
        // to a first skin at that moment would overwrite the choice for good, so both names must
        // still be there.
        Assert.Equal(("Track", Game), (StoredChoice(stage).Skin, StoredChoice(stage).Collection));
        Assert.Equal(30, Width(stage.Skins.controllerSkin));
    }

    [Fact]
    public void RenewingAGamesSkinsAgainAndAgainQueuesNoReadForEachRenewal()
    {
        WriteGameSkin("track.png");
        using var stage = Start();
        using var blobs = NewBlobs();
        stage.Host.backgroundWork.Hold();
        Complete(stage, blobs, Game, isGame: true);
        // The first load already has work waiting, so it is subtracted to count only what the 200
        // renewals add.
        int decoding = stage.Host.backgroundWork.numPending;
        for (int i = 0; i < 200; i++)
        {
            Renewed(stage);
        }

        // Every read but the last is of files that have been replaced since: each would read all the game's pictures for nothing.
        Assert.InRange(stage.Host.backgroundWork.numPending - decoding, 0, 2);
        stage.Host.backgroundWork.Release();
        stage.Step(2);
        // Although hardly any reads were queued, the last renewal has to be honoured: nothing is
        // left pending and the game's skin shows.
        Assert.Equal((0, 30), (stage.Host.backgroundWork.numPending, Width(stage.Skins.controllerSkin)));
    }

    /// <summary>
    /// The first three names lead out of the folder: upwards, into a sibling whose name merely
    /// begins with that of the game's folder, and by an absolute path. The others stay inside but
    /// are no pictures, or hold a null character once the JSON is read.
    /// </summary>
    [Theory]
    [InlineData("../../secret.png")]
    [InlineData("../com.example.race2/secret.png")]
    [InlineData("{absolute}")]
    [InlineData("skins.json")]
    [InlineData("a\\u0000.png")]
    [InlineData("not-a-picture.png")]
    public void APictureOutsideItsFolderOrNoPictureCountsAsMissing(string name)
    {
        data.Write($"SkinAssetCache/{Game}/not-a-picture.png", "not a picture");
        // The name is put in lower case before it is used, so the absolute path must be so already.
        string absolute = Path.Combine(Path.GetTempPath(), $"halvo-test-{Guid.NewGuid():n}.png");
        // The files outside are real pictures, 40 wide, so a name that did lead to one would show
        // in the width. Two levels above the game's folder is the data folder itself, where the
        // first case finds secret.png.
        File.Copy(data.Write("secret.png", Png(40)), absolute);
        data.Write($"SkinAssetCache/{Game}2/secret.png", Png(40));
        WriteGameSkin(name.Replace("{absolute}", absolute.Replace('\\', '/')));
        using var stage = Start();
        File.Delete(absolute);
        stage.Skins.ShowCurrentGameSkin(Game);
        // The skin is left with no background, so it is not shown at all and the user's own stays.
        Assert.Equal(10, Width(stage.Skins.controllerSkin));
        Assert.True(stage.Log.Has("Skin Track has no portrait or landscape image"));
    }

    /// <summary>
    /// Broken JSON, a null root or a value of the wrong type costs the whole collection. Null or
    /// unusable entries inside its lists are passed over and the collection is kept, though without
    /// a name, which reads as "?". Either way the system skin goes on showing.
    /// </summary>
    [Theory]
    [InlineData("{ not json", false)]
    [InlineData("null", false)]
    [InlineData("""{ "skins": [{ "discRadius": "wide" }] }""", false)]
    [InlineData("""{ "skins": [null, { "ringLights": [null] }], "hints": [null, {}] }""", true)]
    [InlineData("""{ "Localization": { "GameName": [3, ["en"], null] } }""", true)]
    public void AMalformedCollectionHarmsNoOther(string json, bool isKept)
    {
        data.Write($"SkinAssetCache/{Game}/skins.json", json);
        using var stage = Start();
        Assert.Equal(isKept ? "?" : null, stage.Skins.GetGameSkinCollection(Game)?.GetLocalizedCollectionName("en-us"));
        stage.Skins.ShowCurrentGameSkin(Game);
        Assert.Equal(10, Width(stage.Skins.controllerSkin));
    }

    [Fact]
    public void NamesFallBackToTheLanguageThenToEnglish()
    {
        using var stage = Start();
        var system = stage.Skins.mySkinCollection!;
        // "DE-at" has no entry of its own and falls back to "de", whatever the case. Polish has
        // none at all and gets the English name.
        Assert.Equal(["Marmor", "Marble"], ((string[])["DE-at", "pl-pl"]).Select(code => system.GetLocalizedSkinName(1, code)));
        // The only name of the collection is under "EN-us", which serves French as well. Plain has
        // no entry in the localization, so even English gives "?".
        Assert.Equal(("Halvo", "?"), (system.GetLocalizedCollectionName("fr-fr"), system.GetLocalizedSkinName(0, "en-us")));
    }

    [Fact]
    public void HintsFollowTheLogicalButtonsAndStayUpright()
    {
        using var stage = Start();
        var discIcon = stage.Disc.imageDiscIcon!;
        IEnumerable<int> Icons() => stage.Soft.Select(soft => soft.imageButtonIcon!.Enabled ? Width(soft.imageButtonIcon) : 0);
        stage.Skins.SetHint(stage.Skins.mySkinCollection, 1);
        // Hint 1 has icons for the first and third logical buttons and none for the second. There
        // are six soft buttons for these, so one icon can appear on two of them.
        Assert.Equal([10, 0, 11, 0, 10, 0], Icons());
        // The icon takes the player's colour from tintDisc, and lockDisc stops the disc from
        // turning.
        Assert.Equal((12, stage.Host.playerColor, true), (Width(discIcon), discIcon.Color, stage.Disc.discRotate!.isRotLocked));

        stage.Turn(LandscapeRight);
        // Turning the device changes which logical button a soft button stands for, so the same
        // icons move to other places, and the disc's icon is rotated against the turn.
        Assert.Equal([10, 0, 0, 11, 0, 10], Icons());
        Assert.Equal(-180, discIcon.UiRect.Rotation);

        // No hint has the id 9. That clears the icons, releases the disc's lock and leaves -1 as
        // the current hint, rather than keeping the hint before.
        stage.Skins.SetHint(stage.Skins.mySkinCollection, 9);
        Assert.Equal([0, 0, 0, 0, 0, 0], Icons());
        Assert.Equal((-1, false, false), (stage.Skins.hintIdCrnt, discIcon.Enabled, stage.Disc.discRotate.isRotLocked));
    }

    [Fact]
    public void OnlyAKnownStyleVibrates()
    {
        using var stage = new Stage();
        Vibration.VibrateWithStyle(VibrateStyle.Collision);
        // The number 6 is cast to the enum without being one of its known styles; it must not
        // reach the device, so the count stays at 1.
        Vibration.VibrateWithStyle((VibrateStyle)6);
        Assert.Equal(1, stage.Device.Vibrations);
    }

    /// <summary>
    /// The noise is seeded with the width, so the same arguments give the same pixels in every run.
    /// Noise also makes the compressed pixels long, which the test of a damaged file relies on.
    /// </summary>
    private static byte[] Png(int width, bool isNoisy = false, int height = 4)
    {
        using var bitmap = new SKBitmap(width, height);
        if (isNoisy)
        {
            new Random(width).NextBytes(bitmap.GetPixelSpan());
        }

        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>
    /// Throws if the image has no sprite, which is why the lists of icons ask for Enabled first.
    /// </summary>
    private static int Width(Image image) => image.Sprite!.Texture.PixelWidth;

    /// <summary>A PNG chunk of a type and its data.</summary>
    private static byte[] Chunk(byte[] typeAndData) =>
    [
        .. BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(typeAndData.Length - 4)), .. typeAndData,
        .. BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(Crc32(typeAndData))),
    ];

    /// <summary>
    /// PNG readers check this CRC-32 over a chunk's type and data, without its length, so the
    /// chunks made for the test need a right one to be accepted.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int bit = 0; bit < 8; bit++)
            {
                // Subtracting the lowest bit from 0 gives all ones when it is set and 0 when not,
                // so the polynomial is applied only for a set bit, without a branch.
                crc = (crc >> 1) ^ (0xEDB88320 & (0u - (crc & 1)));
            }
        }

        return ~crc;
    }

    /// <summary>
    /// The default of -1 for the lock tells a choice that was never stored from one that is stored
    /// as unlocked, which is 0.
    /// </summary>
    private static (string Skin, string Collection, int Lock) StoredChoice(Stage stage)
    {
        var store = stage.Scene.Preferences;
        return (store.GetString("SkinName"), store.GetString("SkinCollectionName"), store.GetInt("SkinIsLockedOn", -1));
    }

    private SurfaceStage Start() => new(data.Path, package.Path);

    /// <summary>
    /// The transfer runs over a scripted channel, so the tests need no console to hand blobs to the
    /// assets client.
    /// </summary>
    private static BlobXfer NewBlobs()
    {
        var channel = new ScriptedChannel();
        return new BlobXfer(new NetworkEventXferClient(channel), channel, null, null);
    }

    /// <summary>An application whose assets are all on the device already.</summary>
    private void Complete(SurfaceStage stage, BlobXfer blobs, string application, bool isGame)
    {
        // The manifest is already on the disk, and Init is given the hash of those same bytes, so
        // there is nothing to download. The flag for a game is set before Init, since it decides
        // whether the game's skin or the user's own is to show on completion.
        byte[] noAssets = [.. "MANIFEST"u8, 0, 1, 0, 0];
        data.Write($"GamesAssetCaches/{application}/DirectoryBlob", noAssets);
        stage.Host.isServerAGame = isGame;
        Assert.True(stage.Host.controllerAssetsClient.Init(blobs, application, noAssets.Hash()));
    }

    /// <summary>As the console's renewal of the running game's skins: the download has replaced a file of its collection.</summary>
    private static void Renewed(SurfaceStage stage)
    {
        // The property is set by reflection and the handler called directly, which gives the
        // controller a renewal without a download. Nothing on the disk changes here; a test that
        // needs other files writes them itself.
        var cas = stage.Host.controllerAssetsClient;
        typeof(ControllerAssetsClient).GetProperty(nameof(cas.didSkinUpdate))!.SetValue(cas, true);
        stage.Skins.OnAcquiredAllAssets(cas);
    }

    /// <summary>Gives the collection's folder.</summary>
    private string WriteGameSkin(string background)
    {
        // Always writes track.png, whatever background is named, so a test that wants its own
        // version of that picture or of skins.json must write it after this call. The disc is
        // named "Round" but not written, which leaves it to the system's picture. The folder
        // returned is what adding and removing a collection take.
        data.Write($"SkinAssetCache/{Game}/track.png", Png(30));
        string json = $$"""{ "skins": [{ "nameLocKey": "Track", "landscape": "{{background}}", "disc": "Round" }] }""";
        return Path.GetDirectoryName(data.Write($"SkinAssetCache/{Game}/skins.json", json))!;
    }
}
