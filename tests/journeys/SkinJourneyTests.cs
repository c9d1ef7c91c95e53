/*
 * Checks how a game's skin and button hints take the place of the user's skin and give way again.
 * GameWithSkin builds a game that always has the same name, so playing it with another colour
 * counts as a renewal. Solid colours make the check simple: the tests compare single pixels of the
 * window. Several tests hold the background work to stop a skin half loaded, let the console go
 * silent, and only then release the work. GoHome ends a game and has to finish before the next one
 * starts.
 */
using System.Text;
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using SkiaSharp;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>A game's own skin and hints, from the download to the picture and away again.</summary>
public sealed class SkinJourneyTests : IDisposable
{
    /// <summary>
    /// Each colour stands for one role: magenta and cyan are the backgrounds of the first and the
    /// renewed skin, cyan also marks a button's hint, and lime is the player's colour on the disc.
    /// </summary>
    private static readonly Color Magenta = new(1, 0, 1), Cyan = new(0, 1, 1), Lime = new(0, 1, 0);

    private readonly Rig rig = Rig.PlayingAsGuest();

    private SkinController Skins => rig.App.Surface.SkinController;

    /// <summary>Between the touch-screen area and the disc.</summary>
    private Color Background => rig.Window.ColorAt(new(780, 296));

    public void Dispose() => rig.Dispose();

    [Fact]
    public void AGamesSkinReplacesTheUsersAndGivesWayWhenTheGameEndsOrTheConsoleIsLost()
    {
        Skins.SetSkin(Skins.mySkinCollection, 1, isLocked: false);
        rig.Step();
        var usersOwn = Background;

        rig.Play(GameWithSkin(Magenta));
        Assert.Equal(Magenta, Background);
        // The skin names a picture for landscape only, but its colour must show in portrait as
        // well.
        rig.Turn(DeviceOrientation.Portrait);
        Assert.Equal(Magenta, Background);
        rig.Turn(DeviceOrientation.LandscapeLeft);
        GoHome();
        Assert.Equal(usersOwn, Background);

        // The game has been updated meanwhile.
        rig.Play(GameWithSkin(Cyan));
        Assert.Equal(Cyan, Background);
        // The second way to lose a skin: the game does not end, the console just stops answering.
        rig.Console.IsSilent = true;
        rig.WaitForState("StateSplash");
        rig.Wait(1);
        Assert.Equal(usersOwn, Background);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void AGamesSkinWaitsForItsPicturesAwayFromTheFrameAndNotPastTheConsolesLoss()
    {
        var usersOwn = Background;
        // With the work held, the pictures cannot finish loading, so the frame has to go on with
        // the user's skin instead of waiting.
        rig.Root.backgroundWork.Hold();
        rig.Play(GameWithSkin(Magenta));
        // The hint is asked for before the skin is ready. It is not sent again, so its showing
        // after the release proves that it was remembered.
        rig.Send(Code.Skin, 0, 1);
        Assert.Equal((usersOwn, false), (Background, rig.ShowsAHint));
        rig.Root.backgroundWork.Release();
        rig.Step(3);
        Assert.Equal((Magenta, true), (Background, rig.ShowsAHint));

        GoHome();
        rig.Root.backgroundWork.Hold();
        rig.Play(GameWithSkin(Cyan));
        rig.Console.IsSilent = true;
        rig.WaitForState("StateSplash");
        // The pictures are ready only after the console is lost, and must then no longer be put on
        // the screen.
        rig.Root.backgroundWork.Release();
        rig.Wait(1);
        Assert.Equal(usersOwn, Background);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void TheUsersChoiceOfAGamesSkinOutlivesItsRenewalAndTheOldPixelsGo()
    {
        rig.Play(GameWithSkin(Magenta));
        // While the game runs, mySkinCollection is the game's own, so this makes the game's skin
        // the user's choice. It has to happen before GoHome, after which the collection is the
        // system's again.
        Skins.SetSkin(Skins.mySkinCollection, 0, isLocked: false);
        // Kept so that the end of the test can see whether the old picture was let go.
        var old = Skins.controllerSkin.Sprite!.Texture;
        GoHome();

        // The console is lost while the renewed skin is read: the user's choice shows again meanwhile.
        rig.Root.backgroundWork.Hold();
        rig.Play(GameWithSkin(Cyan));
        rig.Console.IsSilent = true;
        rig.WaitForState("StateSplash");
        rig.Wait(1);
        // The new skin is still held back, so the old pixels and the saved choice must both last
        // until it is ready.
        Assert.Equal((Magenta, "com.Example.Painted"), (Background, rig.Scene.Preferences.GetString("SkinCollectionName")));

        rig.Root.backgroundWork.Release();
        rig.Step(2);
        Assert.Equal((Cyan, "com.Example.Painted", "Own"),
            (Background, rig.Scene.Preferences.GetString("SkinCollectionName"), rig.Scene.Preferences.GetString("SkinName")));
        // The renewed collection takes the place of the old one: the old texture is no longer
        // decoded, and there are still two collections, not three.
        Assert.Equal((false, 2), (old.IsDecoded, Skins.skinCollections.Count));
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void ARenewalWhoseLoadFailsKeepsTheUsersChoiceOfTheGamesSkin()
    {
        rig.Play(GameWithSkin(Magenta));
        Skins.SetSkin(Skins.mySkinCollection, 0, isLocked: false);
        GoHome();

        // The renewed skin cannot be read; then the console is lost.
        rig.ExpectsExceptions = true;
        rig.Root.backgroundWork.Hold();
        rig.Play(GameWithSkin(Cyan));
        // Ends the held work with an exception, as if the files could not be read. The saved
        // choice and the old picture must both survive that.
        rig.Root.backgroundWork.Release(new IOException("The disk has gone."));
        rig.Step();
        rig.Console.IsSilent = true;
        rig.WaitForState("StateSplash");
        rig.Wait(1);
        Assert.Equal(("com.Example.Painted", "Own"),
            (rig.Scene.Preferences.GetString("SkinCollectionName"), rig.Scene.Preferences.GetString("SkinName")));
        Assert.Equal(Magenta, Background);
    }

    [Fact]
    public void ACachedSkinShowsAgainWithoutADownloadUnlessTheUsersIsLocked()
    {
        var game = GameWithSkin(Magenta);
        rig.Play(game);
        GoHome();
        // Forgets the requests of the first download, so any that are found below belong to the
        // second start.
        rig.Console.Blobs.ClearHistory();

        rig.Play(game);
        Assert.Equal(Magenta, Background);
        Assert.DoesNotContain("Skins/back.png", rig.Console.Blobs.Requests);

        GoHome();
        // Called after GoHome, so it picks from the system's collection. The lock then keeps out
        // both the game's skin and its hint.
        Skins.SetSkin(Skins.mySkinCollection, 0, isLocked: true);
        rig.Play(game);
        rig.Send(Code.Skin, 0, 1);
        Assert.Equal(("IvoryMarble", false), (Skins.mySkin!.nameLocKey, rig.ShowsAHint));
    }

    [Fact]
    public void AHintFollowsItsButtonAndDoesNotOutliveItsGame()
    {
        rig.Play(GameWithSkin(Magenta));
        rig.Send(Code.SetNumButtons, 2);
        // Green is the player's colour. The disc's hint is white and marked for tinting, so it
        // must appear as lime.
        rig.Send(Code.SetPlayerColor, 0, 255, 0, 255);

        rig.Send(Code.Skin, 0, 1);
        Assert.Equal(Lime, rig.Window.ColorAt(rig.PointOf(rig.Root.dDisc) + new Vector2(40, 0)));
        foreach (var orientation in Enum.GetValues<DeviceOrientation>().Where(orientation => orientation.IsUpright()))
        {
            rig.Turn(orientation);
            // Finds the button by the hint's colour and presses it there. The skin gives cyan to
            // the second button only, so button 1 must reach the console however the device is
            // held.
            rig.Press(rig.Root.actionButtons.Single(button => rig.Window.ColorAt(rig.PointOf(button)) == Cyan));
            Assert.True(rig.Console.LastState.ActionButton(1));
            rig.Lift();
        }

        // The skin has no hint with the number 7, so asking for it clears the one that shows.
        rig.Send(Code.Skin, 0, 7);
        Assert.False(rig.ShowsAHint);

        rig.Send(Code.Skin, 0, 1);
        GoHome();
        // The turn lays the screen out anew, which must not bring back the hint of the game that
        // ended.
        rig.Turn(DeviceOrientation.Portrait);
        Assert.False(rig.ShowsAHint);

        // The system's collection is no application's own, though it has icons for a menu.
        Assert.NotNull(Skins.mySkinCollection!.GetHintIconsById(SkinController.hintIdMenuMode));
        rig.Send(Code.Skin, 0, SkinController.hintIdMenuMode);
        Assert.False(rig.ShowsAHint);
    }

    /// <summary>
    /// Only the background differs between calls. The names in skins.json are relative to the Skins
    /// folder, and the empty first entry of "buttons" leaves the first button without a hint.
    /// </summary>
    private static GameAssets GameWithSkin(Color background) => new GameAssets("com.Example.Painted")
        .Add("Skins/back.png", Png(background), ControllerAssetKind.skin)
        .Add("Skins/cyan.png", Png(Cyan), ControllerAssetKind.skin)
        .Add("Skins/white.png", Png(Color.White), ControllerAssetKind.skin)
        .Add("Skins/skins.json", Encoding.UTF8.GetBytes("""
            {
              "skins": [{ "nameLocKey": "Own", "landscape": "back.png", "disc": "disc" }],
              "hints": [{ "id": 1, "buttons": ["", "cyan.png"], "disc": "white.png", "tintDisc": true }],
              "Localization": { "GameName": [["en-US", "Painted"]], "Own": [["en-US", "Own"]] }
            }
            """), ControllerAssetKind.skin);

    /// <summary>
    /// PNG keeps colours exactly, so the tests can compare the window's pixels for equality.
    /// </summary>
    private static byte[] Png(Color color)
    {
        using var bitmap = new SKBitmap(8, 8);
        bitmap.Erase((SKColor)new SKColorF(color.R, color.G, color.B));
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>
    /// The exit takes several frames, so this waits until the travelling is over, the next
    /// application is connected and the controller is ready. Starting a game earlier would mix the
    /// two.
    /// </summary>
    private void GoHome()
    {
        rig.System.Exit();
        rig.WaitUntil(() => !rig.System.IsTravelling && rig.Root.isAppConnected && rig.State == "StateReady");
    }
}
