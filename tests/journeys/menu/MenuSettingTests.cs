/*
 * Changes settings through the menu and checks their effect on the live controller, then whether
 * they last. Effects are read from touches held by WhileHeld, from events that the console heard
 * and from the scene itself. To test what lasts, a second rig starts on the same TempFolder. Some
 * settings belong to the device, such as the touch area, lights and skin; others belong to the
 * player who is signed in and are sent to the console at each sign-in.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;
using static Kesp.Tests.MenuSteps;

namespace Kesp.Tests;

/// <summary>What each setting does to the running controller, and which of them last.</summary>
public class MenuSettingTests
{
    /// <summary>
    /// A filter for Heard, which reports events in the order they were sent and not in the order of
    /// this array.
    /// </summary>
    private static readonly Code[] PlayerEvents = [Code.DiscTouchLocator, Code.ButtonsTouchLocator, Code.DiscDeadzoneRadius];

    [Fact]
    public void AWiderDeadZoneSwallowsAPressNearTheDiscsMiddle()
    {
        using var rig = Rig.PlayingAsGuest();
        // A touch at 0.2 lies outside the default radius of 0.1 but inside the widest one, so the
        // same press gives both answers.
        bool IsActivatedNearMiddle() => WhileHeld(rig, rig.OnDisc(0.2f, 0), () => rig.Root.isDiscActivated);
        Assert.True(IsActivatedNearMiddle());

        rig.OpenMenu(Gear, "Controls", "Disc Input");
        rig.Slide(3, 1);
        // The low byte comes first: 0x0666 is 1638, which is 0.4 × 4096 rounded. The default, 9A
        // 01, is 410, or 0.1 × 4096 rounded.
        Assert.EndsWith("DiscDeadzoneRadius(66 06)", rig.Heard(Code.DiscDeadzoneRadius));
        Assert.Equal("10", rig.Slider(3).textPercent.Text);
        // The menu has to be closed first, because the disc turns its pages while it is open.
        rig.PressHome();
        Assert.False(IsActivatedNearMiddle());
    }

    [Fact]
    public void LocatorsAreSwitchedOnTheConsoleAndInTheControllerState()
    {
        using var rig = Rig.PlayingAsGuest();
        (bool, bool) Sent() => (rig.Console.LastState.useDiscTouchLocator, rig.Console.LastState.useButtonTouchLocator);
        // Also takes the events of the sign-in out of the record, so later calls return only what
        // the menu changed.
        Assert.Equal("DiscTouchLocator(01) ButtonsTouchLocator(01)", rig.Heard(Code.DiscTouchLocator, Code.ButtonsTouchLocator));
        Assert.Equal((true, true), Sent());

        rig.OpenMenu(Gear, "Controls", "Touch Locators", "Disc: On");
        // Labels tell the present state, so choosing "Disc: On" switches it off. Heard runs before
        // Sent in the tuple, and both must agree.
        Assert.Equal(("DiscTouchLocator(00)", (false, true)), (rig.Heard(PlayerEvents), Sent()));
        rig.Follow("Buttons: On", "Disc: Off");
        Assert.Equal(("ButtonsTouchLocator(00) DiscTouchLocator(01)", (true, false)), (rig.Heard(PlayerEvents), Sent()));
    }

    [Fact]
    public void IndicatorsMarkTheFingerOnceTheyAreOn()
    {
        using var rig = Rig.PlayingAsGuest();
        (bool, bool) Marks() => (
            WhileHeld(rig, rig.OnDisc(0.6f, 0), () => rig.Scene.Require<DiscTouchLocator>().touchImage.Enabled),
            WhileHeld(rig, rig.AreaPoint(0, -100), () => rig.Scene.Require<TouchScreenIndicator>().touchImage.Enabled));
        rig.OpenMenu(Gear, "Controls", "Indicators");
        // Both are off for a new player. Switching them on one by one shows that neither brings
        // the other along.
        Assert.Equal((false, false), Marks());
        rig.Follow("Controller Disc: Off");
        Assert.Equal((true, false), Marks());
        rig.Follow("Touch Screen: Off");
        Assert.Equal((true, true), Marks());
    }

    [Fact]
    public void MuteAndVibrationDecideWhatTheConsolesCallsDo()
    {
        using var rig = Rig.PlayingAsGuest();
        (bool Sounds, bool Vibrates) Call()
        {
            int before = rig.Device.Vibrations;
            rig.Send(Code.Vibrate, (byte)VibrateStyle.YourTurn);
            // Read before the second event, so that only the Vibrate event can account for the
            // difference.
            bool vibrates = rig.Device.Vibrations > before;
            rig.Send(Code.AttendTouchscreen);
            // Any sound within 3 s counts, whichever of the two events caused it.
            return (rig.Device.Listen(seconds: 3) > 0, vibrates);
        }

        Assert.Equal((true, true), Call());
        rig.OpenMenu(Gear, "Effects", "Vibration: On");
        Assert.Contains("Vibration: Off", rig.ItemTexts);
        Assert.Equal((true, false), Call());
        // Vibration stays off from the step before, so after muting neither effect is left.
        rig.Follow("Audio", "Mute controller: Off");
        Assert.Contains("Mute controller: On", rig.ItemTexts);
        Assert.Equal((false, false), Call());
    }

    [Fact]
    public void TheScreenLockHoldsTheAreaUntilItIsOpened()
    {
        using var rig = Searching();
        rig.OpenMenu();
        // Item 10 is the screen lock; its picture is kept to see that locking changes it.
        var unlocked = rig.List!.FindItem(10)!.labelImage!.Sprite;
        rig.Follow(ScreenLock);
        // The device is turned while locked, and the interface stays in landscape.
        rig.Turn(DeviceOrientation.Portrait);
        Assert.True(rig.Root.IsLandscapeUi);
        Assert.NotEqual(unlocked, rig.List.FindItem(10)!.labelImage!.Sprite);

        rig.Follow(ScreenLock);
        // The turn that was held back is made up for once unlocked, without the device moving
        // again; the wait gives it time. The menu must still work afterwards.
        rig.Wait(0.6);
        Assert.True(rig.Root.IsPortraitUi);
        rig.Follow(Gear);
        Assert.Equal("PreferencesMenu", rig.Page);
    }

    [Fact]
    public void AChosenLanguageShowsOnThePageThatWasOpen()
    {
        using var rig = Searching();
        rig.OpenMenu(Gear, "Controls", Globe);
        Assert.Contains("* English", rig.ItemTexts);
        rig.Choose("Polski");
        // Choosing a language returns to the page from which the globe was followed, already in
        // the new language.
        Assert.Equal("StateControlsMenu", rig.Page);
        Assert.Equal(rig.Scene.Localization.Translate("Default~Indicators", "pl-pl"), rig.ItemTexts[0]);
    }

    [Fact]
    public void TheDevicesSettingsTakeEffectAndSurviveARestart()
    {
        using var folder = new TempFolder();
        Rect area;
        using (var rig = new Rig(dataFolder: folder.Path))
        {
            rig.SignInAsGuest();
            var full = AreaOf(rig);
            rig.OpenMenu(Gear, "Controls", "TouchScreen");
            // Slider 1 places the area, which is pointless at full size, so it appears only after
            // slider 0 has made the area smaller.
            Assert.False(rig.Slider(1).IsRunning);
            rig.Slide(0, 0);
            rig.Screenshot("menu-touchscreen-small");
            Assert.True(AreaOf(rig).Width < 0.9f * full.Width);
            rig.Slide(1, 1);
            area = AreaOf(rig);
            // At position 1 the smaller area shares its YMax with the full one. The result is kept
            // to compare with the restarted controller.
            Assert.Equal(full.YMax, area.YMax, 0.5f);

            rig.PressHome();
            rig.OpenMenu(Gear, "Effects", "Lights");
            rig.Slide(0, 0.25f);
            rig.Slide(1, 0.5f);
            AssertLightsAreDimmed(rig);

            rig.Back();
            // The star marks the source, and later the skin, that is in use.
            rig.Follow("Controller Skin", "* System", "Northern Lights");
            Assert.Equal(["Ivory Marble", "* Northern Lights"], rig.ItemTexts[..2]);
            Assert.False(rig.App.Surface.SkinController.isSkinLockedOn);
            // Choosing the skin that is already in use locks it; the first choice only put it on.
            rig.Follow("* Northern Lights");
            var decorations = rig.List!.Items.Cast<TSListItemImageText>().Select(item => item.decoImage).ToList();
            // Null stands for a decoration that does not show, so the first item must have no
            // padlock and the second must have one.
            var padlocks = decorations.Select(image => image.IsRunning ? image.Sprite : null);
            Assert.Equal([null, rig.Root.GetSprite("Dialogs/locked.png")], padlocks.Take(2));
            // A running image with a size but no sprite would be drawn as an empty box.
            Assert.DoesNotContain(decorations, image => image.IsRunning && image.Sprite is null && image.UiRect.Size != Vector2.Zero);

            // Closing the menu has written the store: nothing depends on an orderly end.
            rig.PressHome();
            Assert.Contains("NorthernLights", File.ReadAllText(Path.Combine(folder.Path, "preferences.json")));
        }

        using var restarted = new Rig(dataFolder: folder.Path);
        restarted.SignInAsGuest();
        // Allows 0.5 for both corners together, as the area is computed anew from the stored
        // sliders.
        Assert.True(Vector2.Distance(area.Min, AreaOf(restarted).Min) + Vector2.Distance(area.Max, AreaOf(restarted).Max) < 0.5f);
        AssertLightsAreDimmed(restarted);
        Assert.True(restarted.App.Surface.SkinController is { mySkin.nameLocKey: "NorthernLights", isSkinLockedOn: true });
    }

    /// <summary>
    /// The game brings one skin and its own name, "Chess", under which its skins are listed.
    /// </summary>
    [Fact]
    public void AGamesSkinsAreListedBelowTheSystemsAndALockedChoiceHoldsAgainstThem()
    {
        var game = new GameAssets("com.example.chess").Add("skins.json", """
            {
              "skins": [{ "nameLocKey": "Board" }],
              "Localization": { "GameName": [["en", "Chess"]], "Board": [["en", "Checkered"]] }
            }
            """u8.ToArray(), ControllerAssetKind.skin);
        using var rig = InGame(game: game);
        rig.OpenMenu(Gear, "Effects", "Controller Skin");
        Assert.Equal(["System", "* Chess"], rig.ItemTexts);
        // The second choice of Paper Sunset locks it, and the star moves from the game's list to
        // the system's.
        rig.Follow("System", "Paper Sunset", "* Paper Sunset");
        rig.Back();
        Assert.Equal(["* System", "Chess"], rig.ItemTexts);

        rig.PressHome();
        // Playing the game again would put its own skin on; the lock has to hold against that.
        rig.Play(game);
        Assert.Equal("PaperSunset", rig.App.Surface.SkinController.mySkin!.nameLocKey);
    }

    /// <summary>
    /// Ada changes her settings, Ben must then find the defaults, and after a restart Ada must find
    /// hers again.
    /// </summary>
    [Fact]
    public void EachPlayersSettingsAreTheirOwnAndSurviveARestart()
    {
        using var folder = new TempFolder();
        using (var rig = WithTwoResidents(folder))
        {
            SignIn(rig, "Ada");
            // The lock is switched on the way: its item leaves the home page open, so the path can
            // go on to the gear.
            rig.OpenMenu(ScreenLock, Gear, "Controls", "Touch Locators", "Buttons: On");
            rig.Back();
            rig.Follow("Indicators", "Controller Disc: Off", "Touch Screen: Off");
            rig.Back();
            rig.Follow("Disc Input");
            rig.Slide(3, 1);
            rig.PressHome();
            rig.OpenMenu("Sign Out", "Yes");
            // Clears what Ada's changes sent, so that Ben's sign-in is heard alone.
            rig.Heard();

            SignIn(rig, "Ben");
            AssertHeard(rig, "DiscTouchLocator(01) ButtonsTouchLocator(01)", radius: "9A 01");
            Assert.True(rig.Root is { isScreenLockOn: false, isDiscDirIndicatorOn: false, isTouchscreenIndicatorOn: false });
            rig.OpenMenu("Sign Out", "Yes");
        }

        using var restarted = WithTwoResidents(folder);
        SignIn(restarted, "Ada");
        AssertHeard(restarted, "DiscTouchLocator(01) ButtonsTouchLocator(00)", radius: "66 06");
        Assert.True(restarted.Root is { isScreenLockOn: true, isDiscDirIndicatorOn: true, isTouchscreenIndicatorOn: true });
    }

    /// <summary>
    /// The key is the guest's guid followed by the setting's name. 0.25 is halfway between 0.1 and
    /// 0.4, so the knob stands at 0.5. Numbers outside the range and a text fall back to 0.1, where
    /// the knob is at 0.
    /// </summary>
    [Theory]
    [InlineData("0.25", 0.25f, 0.5f)]
    [InlineData("7", 0.1f, 0)]
    [InlineData("-0.2", 0.1f, 0)]
    [InlineData("\"wide\"", 0.1f, 0)]
    public void AStoredDeadZoneThatIsNoneGivesWayToTheDefault(string stored, float radius, float knob)
    {
        using var folder = new TempFolder();
        // The value goes in as raw JSON, which is why "wide" carries its own quotes.
        File.WriteAllText(Path.Combine(folder.Path, "preferences.json"), $$"""{ "Player_1discDeadzone": {{stored}} }""");
        using var rig = new Rig(dataFolder: folder.Path);
        rig.SignInAsGuest();
        rig.OpenMenu(Gear, "Controls", "Disc Input");
        Assert.Equal(radius, rig.Root.discDeadZoneRadius);
        Assert.Equal(knob, rig.Slider(3).sliderValue, 0.001f);
    }

    /// <summary>
    /// The console forgets its accounts with the rig, so each start adds them again. The guids must
    /// be the same each time, as the stored settings are found by them.
    /// </summary>
    private static Rig WithTwoResidents(TempFolder folder)
    {
        var rig = new Rig(dataFolder: folder.Path);
        foreach (string nickname in (string[])["Ada", "Ben"])
        {
            // An account without a password has its guid for one.
            string guid = "guid-of-" + nickname;
            rig.System.Accounts.Accounts.Add(new(nickname, "", guid, HalvoPlayerAccountsClient.HashPassword(guid)));
        }

        return rig;
    }

    /// <summary>
    /// Needs no password step, since neither resident has one. It returns with the player in
    /// StateReady, from where the menu can be opened.
    /// </summary>
    private static void SignIn(Rig rig, string nickname)
    {
        rig.WaitForPlayerList();
        rig.Choose(nickname);
        rig.WaitForState("StateWelcome");
        rig.Follow("Continue");
        rig.WaitForState("StateReady");
    }

    /// <summary>The dead zone is sent on signing in, and again with the welcome.</summary>
    private static void AssertHeard(Rig rig, string locators, string radius) =>
        Assert.Equal($"{locators} DiscDeadzoneRadius({radius}) DiscDeadzoneRadius({radius})", rig.Heard(PlayerEvents));

    /// <summary>
    /// A button must be on the surface before its light can be read, so the console asks for one
    /// first.
    /// </summary>
    private static void AssertLightsAreDimmed(Rig rig)
    {
        rig.Send(Code.SetNumButtons, 1);
        Assert.Equal(0.25f, rig.SoftButton(0).imageButton.Color.A, 0.01f);
        Assert.Equal(0.5f, rig.App.Surface.RingLights[0].image!.Color.A, 0.01f);
    }

    private static Rect AreaOf(Rig rig) => rig.App.Surface.Sizer.UiRect.WorldBounds;

    /// <summary>
    /// Presses, lets two frames take the touch in, looks while the finger is still down and lifts
    /// it, so the next press starts clean.
    /// </summary>
    private static T WhileHeld<T>(Rig rig, Vector2 point, Func<T> look)
    {
        rig.Press(point);
        rig.Step(2);
        var seen = look();
        rig.Lift();
        return seen;
    }
}
