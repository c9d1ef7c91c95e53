/*
 * Checks the traffic between the menu and the console in both directions. A test brings a rig into
 * a game, to the home application or to the search, opens a page by its path and compares what
 * Heard returns with the expected events, or sends the console's events and compares what the page
 * shows. Heard hands out what has gathered since it was last asked, so a call without an assertion
 * clears the record before the step that counts.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;
using static Kesp.Tests.MenuSteps;

namespace Kesp.Tests;

/// <summary>The home page, and what the menu asks of the console: leaving a game, power, volumes and other levels.</summary>
public class MenuCommandTests
{
    /// <summary>
    /// Each path ends at a question, which "Yes" confirms. The parts between slashes are the items
    /// to follow.
    /// </summary>
    [Theory]
    [InlineData("Game Main Menu", "EndPlay()", "StateReady")]
    [InlineData("Halvo Home", "EndGame()", "StateGameGoodbye")]
    [InlineData("Sign Out", "Withdraw()", "StateSignIn")]
    [InlineData("Console/console_shutdown", "Console(01)", "StateHalvoShuttingOff")]
    [InlineData("Console/console_restart", "Console(02)", "StateHalvoRestarting")]
    public void AConfirmedCommandIsSentAndClosesTheMenu(string path, string command, string state)
    {
        using var rig = InGame();
        rig.OpenMenu(path.Split('/'));
        // Drops the events of opening the menu, so the HomeMenuActivity events below can only come
        // from the confirmation.
        rig.Heard();
        rig.Follow("Yes");

        string heard = rig.Heard();
        Assert.Contains(command, heard);
        Assert.Contains("HomeMenuActivity(00)", heard);
        Assert.DoesNotContain("HomeMenuActivity(05)", heard);
        Assert.False(rig.Root.isShowingHomePauseMenu);
        Assert.Equal(state, rig.State);
    }

    [Fact]
    public void AfterSleepThePlayerIsBackOnTheHomePage()
    {
        using var rig = InGame();
        rig.OpenMenu("Console", "console_sleep", "Yes");
        Assert.Equal("Console(00)", rig.Heard(Code.Console));
        Assert.True(rig.Shows("Halvo is sleeping."));
        // The list is hidden while the console sleeps, leaving only the way to wake it.
        Assert.False(rig.App.Menu.tsListScroll.rootParent.IsActiveSelf);

        rig.Follow("Awaken Halvo");
        rig.Settle();
        Assert.Equal(["Console", "Sign Out", "Halvo Home", "Game Main Menu"], rig.ItemTexts);
        // Closing the menu shows that the player is back in the running game and not in a new
        // sign-in.
        rig.Choose(TSListScroll.idClose);
        Assert.Equal("StateReady", rig.State);
    }

    [Theory]
    [InlineData(false, "Close Halvo Home?")]
    [InlineData(true, "End the game and close Halvo Home?")]
    public void AHomeApplicationCanOnlyBeClosed(bool isInGame, string question)
    {
        var console = new ConsoleOptions { Type = PlayerCommsShared.ServerType.HalvoHome_Android, Name = "@home" };
        using var rig = isInGame ? InGame(console) : Rig.PlayingAsGuest(console: console);
        rig.OpenMenu("Console");
        Assert.Equal(["Power Options", "Close Halvo Home"], rig.ItemTexts);
        Assert.True(rig.Shows("@home"));

        // Followed by its key; the item itself reads "Close Halvo Home". The question then depends
        // on whether a game would end too.
        rig.Follow("console_shutdown_HH");
        Assert.Equal([question, "No", "Yes"], rig.ItemTexts);
    }

    [Fact]
    public void TheHomePageFollowsTheConsolesStateAndOtherPagesStay()
    {
        using var rig = InGame();
        rig.OpenMenu();
        // A game that is already in its own menu has no use for "Game Main Menu", so the open page
        // drops that item.
        rig.System.SetState(ConsoleState.GameInMenu);
        rig.Settle();
        Assert.Equal(["Console", "Sign Out", "Halvo Home"], rig.ItemTexts);

        rig.Follow(Gear);
        // The same kind of change would rebuild the home page, but must not replace the page that
        // is now open.
        rig.System.SetState(ConsoleState.GameInPlay);
        rig.Settle();
        Assert.Equal(["Controls", "Effects", "System"], rig.ItemTexts);
    }

    [Fact]
    public void GameOptionsTakeTheMenusPlaceAndGiveItBack()
    {
        using var rig = InGame();
        // The game has to enable its menu before the home page offers "Game".
        rig.Send(Code.GameMenuActivity, (byte)GameMenuAction.Enable);
        rig.OpenMenu("Game");
        rig.Heard();
        rig.Follow("Game Options");
        // The order counts: the menu reports its own activity first and then asks for the game's.
        Assert.Equal("HomeMenuActivity(0B) GameMenuActivity(02)", rig.Heard(Code.HomeMenuActivity, Code.GameMenuActivity));
        Assert.False(rig.Root.isShowingHomePauseMenu);

        rig.Send(Code.GameMenuActivity, (byte)GameMenuAction.Close);
        Assert.Contains("Game", rig.ItemTexts);
    }

    /// <summary>
    /// A negative level stands for a battery of unknown state, which has icon 4. A level of 0.625
    /// still shows icon 2, while 0.7 already shows icon 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(0.1f, 0)]
    [InlineData(0.625f, 2)]
    [InlineData(0.7f, 3)]
    public void TheBatteryShowsOnTheHomePageAlone(float level, int bars)
    {
        using var rig = Searching();
        rig.Device.Battery = level < 0 ? Battery.Unknown : new(BatteryStatus.Discharging, level);
        var menu = rig.App.Menu;
        rig.OpenMenu();
        Assert.True(menu.batteryImage.IsRunning);
        Assert.Equal(menu.batteryIcons[bars], menu.batteryImage.Sprite);

        rig.Follow(Gear);
        Assert.False(menu.batteryImage.IsRunning);
    }

    [Theory]
    [InlineData("Effects/Audio/Television", Code.ChangeAudioVolume, new[] { "Master", "Voice" })]
    [InlineData("Performance", Code.ChangePerfSettings, new[] { "General", "Scenery" })]
    public void TheOfferedSlidersSetTheConsolesLevelsAndFollowThem(string path, Code code, string[] sliders)
    {
        // Slider 3 is offered by bit 3 of the masks sent below, the 8. In 1 | 8 the 1 offers
        // slider 0, "General"; "Master" appears without its bit being set.
        const byte kind = 3;
        using var rig = InGame();
        rig.Send(Code.OptionalAudioSliders, 8);
        rig.Send(Code.OptionalPerfSliders, 1 | 8, 0);
        // 51 of 255 is 0.2, the value expected from the slider.
        rig.Send(code, kind, 51);
        rig.OpenMenu([Gear, .. path.Split('/')]);
        Assert.Equal(sliders, rig.ItemTexts);
        Assert.Equal(0.2f, rig.Slider(kind).sliderValue, 0.001f);

        rig.Slide(kind, 1);
        // Sliding may send levels on the way, so only the last event is compared.
        Assert.EndsWith($"{code}({kind:X2} FF)", rig.Heard(code));

        // Nothing is echoed, and levels that have no slider on this page move nothing.
        rig.Send(code, kind, 102);
        // The decoys are another kind, the lights and the other page's slider 0. The first slider
        // must stay at 0% while 102 of 255 moves the second to 40%.
        rig.Send(code, 2, 255);
        rig.Send(Code.ChangeLEDBrightnessLevel, 255);
        rig.Send(code == Code.ChangeAudioVolume ? Code.ChangePerfSettings : Code.ChangeAudioVolume, 0, 255);
        Assert.Equal(["0%", "40%"], rig.Texts.Where(text => text.EndsWith('%')));
        Assert.Equal("", rig.Heard(code));
    }

    [Fact]
    public void TheDiscTurnsAPageOfSlidersWithoutMovingOne()
    {
        using var rig = InGame();
        // All eight bits are set, which offers more sliders than fit on one page.
        rig.Send(Code.OptionalPerfSliders, 0xFF, 0);
        rig.OpenMenu(Gear, "Performance");
        // The tap on the lower part of the disc turns the page; the wait lets the movement end
        // before slider 7 is used.
        rig.Tap(rig.OnDisc(0, -0.6f));
        rig.Wait(1);
        rig.Screenshot("menu-performance-second-page");
        Assert.Equal("", rig.Heard(Code.ChangePerfSettings));

        rig.Slide(7, 1);
        Assert.EndsWith("ChangePerfSettings(07 FF)", rig.Heard(Code.ChangePerfSettings));
    }

    /// <summary>
    /// The link breaks while a question waits for its answer, and the menu must close without one.
    /// </summary>
    [Fact]
    public void ALostLinkTakesTheMenuAwayFromUnderAQuestion()
    {
        using var rig = InGame();
        rig.OpenMenu("Console", "console_restart");
        rig.Console.IsSilent = true;
        rig.WaitForState("StateSearching");
        Assert.Null(rig.List);

        rig.OpenMenu();
        // Without a console the home page offers "Console" alone.
        Assert.Equal(["Console"], rig.ItemTexts);
    }

    [Fact]
    public void TheConsolesBrightnessGoesBothWays()
    {
        using var rig = Rig.PlayingAsGuest();
        rig.OpenMenu(Gear, "Effects", "Lights");
        rig.Send(Code.ChangeLEDBrightnessLevel, 204);
        // 204 of 255 is 0.8. Slider 2 is the console's; sliders 0 and 1 on this page dim the
        // controller's own lights.
        Assert.Equal(0.8f, rig.Slider(2).sliderValue, 0.001f);

        rig.Slide(2, 0);
        Assert.EndsWith("ChangeLEDBrightnessLevel(00)", rig.Heard(Code.ChangeLEDBrightnessLevel));
    }
}
