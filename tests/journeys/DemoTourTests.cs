/*
 * Walks a visitor through the demo, with the tour answering on the console's side and a journal
 * writing its notes to the terminal text. The scene methods run in a fixed order, for each starts
 * on the page where the one before ended: FlyTheShip leaves its game open for the two that follow,
 * and the later ones begin and end on the menu. WaitForPage is the gate between steps; TapPage,
 * PressButton, PageText and PlaceOf then act on the page that it waited for, or ask about it.
 */
using System.Globalization;
using Kesp.Demo;
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>The whole demo as a visitor walks it: into every scene, and out again by the way that it offers.</summary>
public sealed class DemoTourTests : IDisposable
{
    /// <summary>
    /// In the menu's order, which TapTile turns into places, so a tile that moves there must move
    /// here.
    /// </summary>
    private static readonly string[] Tiles = ["stars", "garden", "lights", "dice", "microphone", "dialogs", "keyboard", "sleep"];

    private readonly Rig rig = new(Tour.ConsoleOptions);
    private readonly StringWriter terminal = new();

    public DemoTourTests()
    {
        rig.System.Accounts.Accounts.AddRange(Residents.Create());
        new Tour(rig.Console, rig.System, new Random(1)).Noted += new Journal(rig.Console, terminal).Note;
    }

    private ControllerSession Player => rig.Console.Controller;

    private Vector2 PageSize => new(rig.Root.widthTouchscreenUi, rig.Root.heightTouchscreenUi);

    [Fact]
    public void AVisitorSeesEverySceneAndFindsTheWayBack()
    {
        rig.WaitForPlayerList();
        rig.Choose("Milo");
        rig.WaitUntil(() => rig.Keyboard is not null || rig.Shows("Password"));
        rig.Screenshot("demo-password");
        rig.Enter(Residents.Password);
        rig.WaitForState("StateWelcome");
        rig.ChooseKey("Continue");
        WaitForPage("menu.orb");
        Assert.Equal("Hello, Milo", PageText("greeting"));
        Assert.False(rig.ShowsAHint, "The home application's icons showed on a skin that is not its own.");

        FlyTheShip();
        PauseAndChangeOptions();
        TravelOnAndTilt();
        TryLightsByDisc();
        Converse();
        Sing();
        Sleep();
        ThrowDice();

        Assert.Empty(rig.Log.Errors);
        Assert.False(rig.Log.Has("cannot use"));
        // Bcrypt hashes begin with this mark, so none may have got into the journal.
        Assert.DoesNotContain("$2a$", terminal.ToString());
    }

    [Fact]
    public void NoDetourIsADeadEnd()
    {
        rig.SignInAsGuest();
        WaitForPage("menu.orb");
        TapTile("dice");
        rig.WaitUntil(() => rig.Shows("upright"));
        rig.ChooseKey("OK");
        // The device has not been turned upright, so the dice go on waiting; TapBack must still
        // lead out.
        rig.Wait(1);
        Assert.Equal("StateDiceSharker", rig.State);
        TapBack();

        // Turning the motion game down leads home.
        TapTile("garden");
        rig.WaitForState("StateMotionControlWarning");
        rig.ChooseKey("No Lanyard");
        rig.ChooseKey("Withdraw");
        rig.Wait(4);
        rig.ChooseKey("Continue");
        WaitForPage("menu.orb");

        // Signing out of a paused game leaves it open to the next player.
        TapTile("stars");
        WaitForPage("play.orb");
        rig.PressHome();
        rig.ChooseKey("Sign Out");
        rig.ChooseKey("Yes");
        rig.SignInAsGuest();
        WaitForPage("play.orb");

        rig.Root.RestartHalvo();
        rig.WaitForState("StateSplash");
        rig.WaitUntil(() => rig.Console.Controllers.Count == 1);
        // Unlike signing out, a restart of the only controller ends the game, so the home
        // application runs again.
        Assert.Same(rig.System.Home, rig.System.Running);
        rig.SignInAsGuest();
        WaitForPage("menu.orb");
        Assert.Contains("release on \"garden\" of menu.orb", terminal.ToString());
    }

    public void Dispose() => rig.Dispose();

    private void FlyTheShip()
    {
        TapTile("stars");
        rig.WaitUntil(() => rig.Root.downloadBar.IsShowing());
        rig.Wait(0.8);
        rig.Screenshot("demo-download");
        Assert.True(rig.Root.downloadBar.IsShowing());
        WaitForPage("play.orb");
        rig.WaitUntil(() => rig.SoftButton(0).imageButtonIcon!.Enabled);

        rig.Device.Input.ReportAxis(VirtualControls.Horizontal, 1);
        rig.Wait(1);
        rig.Screenshot("demo-stars");
        rig.Device.Input.ReportAxis(VirtualControls.Horizontal, 0);
        Assert.Equal("1", PageText("score"));

        TapPage(60, 170);
        rig.Wait(3.5);
        // In per cent, with an allowance of 6. On a page of 320 by 240 points the tap at (60, 170)
        // lies 60 / 320, about 19 per cent, across and 170 / 240, about 71 per cent, down.
        Assert.InRange(Vector2.Distance(PlaceOf("ship"), new(19, 71)), 0, 6);
    }

    private void PauseAndChangeOptions()
    {
        PressButton(3);
        WaitForPage("pause.orb");
        TapPage(160, 200);
        WaitForPage("play.orb");

        rig.PressHome();
        rig.Settle();
        Assert.Equal(ConsoleState.GamePaused, rig.System.State);
        rig.ChooseKey("Game");
        rig.ChooseKey("Game Options");
        rig.WaitUntil(() => rig.Shows("✓ Brisk"));
        rig.Choose("Wild");
        // The tick marks the option in force; waiting for it at Wild shows that the choice went to
        // the console and came back.
        rig.WaitUntil(() => rig.Shows("✓ Wild"));
        rig.Screenshot("demo-options");
        rig.Choose("Done");
        rig.WaitForState("StateHomeMenu");
        rig.ChooseKey("Game");
        rig.ChooseKey("Game Main Menu");
        rig.ChooseKey("Yes");
        rig.WaitUntil(() => rig.Shows("Play again"));
        rig.Choose("Play again");
        WaitForPage("play.orb");
        Assert.Equal(ConsoleState.GameInPlay, rig.System.State);
    }

    private void TravelOnAndTilt()
    {
        TapPage(PageSize.X - 50, 20);
        rig.WaitForState("StateMotionControlWarning");
        rig.Screenshot("demo-advisory");
        rig.ChooseKey("Using Lanyard");
        WaitForPage("play.orb");
        rig.Device.Motion.Tilt = new Vector2(0.4f, 0);
        rig.Wait(3);
        rig.Device.Motion.Tilt = new Vector2(0, 0.4f);
        rig.Wait(3);
        rig.Screenshot("demo-garden");
        Assert.NotEqual("0", PageText("score"));
        Assert.InRange(Vector2.Distance(PlaceOf("marble"), new(95, 20)), 0, 6);
        // Level again, so that the tilt does not reach the later scenes.
        rig.Device.Motion.Tilt = default;
        TapBack();
    }

    private void TryLightsByDisc()
    {
        // Two pushes go from the first tile to the third, "lights"; the return to 0 between them
        // makes them count as two.
        foreach (float push in (float[])[1, 0, 1, 0])
        {
            rig.Device.Input.ReportAxis(VirtualControls.Horizontal, push);
            rig.Step(3);
        }

        PressButton(0);
        rig.WaitUntil(() => rig.Shows("Rainbow"));
        rig.Wait(0.5);
        Assert.False(rig.ShowsAHint, "The home's icons stayed on the lights' buttons.");
        rig.Screenshot("demo-lights");
        Array.ForEach(["Heartbeat", "Siren", "Sunset", "Look here!"], rig.Choose);
        rig.Back();
        WaitForPage("menu.orb");
    }

    private void Converse()
    {
        TapTile("dialogs");
        rig.WaitUntil(() => rig.Shows("ice cream"));
        rig.ChooseKey("Yes");
        rig.WaitUntil(() => rig.Shows("Coffee"));
        rig.Choose("Coffee");
        rig.WaitUntil(() => rig.Shows("Coffee: a fine choice."));
        rig.ChooseKey("OK");
        WaitForPage("menu.orb");

        TapTile("keyboard");
        rig.WaitUntil(() => rig.Keyboard is not null);
        rig.Enter("Hi");
        rig.WaitUntil(() => rig.Shows("“Hi”"));
        rig.Screenshot("demo-typed");
        rig.ChooseKey("OK");
        WaitForPage("menu.orb");
    }

    private void Sing()
    {
        // The sound is in place before the scene opens the microphone; 440 Hz is the A above
        // middle C, A4.
        rig.Device.Microphone.Sound = HeadlessMicrophone.Tone(440);
        TapTile("microphone");
        WaitForPage("microphone.orb");
        Assert.Equal("A4", PageText("note"));
        TapBack();
        Assert.False(rig.Device.Microphone.IsOpen);
    }

    private void Sleep()
    {
        TapTile("sleep");
        rig.WaitForState("StateSleeping");
        rig.ChooseKey("Awaken Halvo");
        WaitForPage("menu.orb");
    }

    private void ThrowDice()
    {
        TapTile("dice");
        rig.WaitUntil(() => rig.Shows("upright"));
        rig.Screenshot("demo-dice-help");
        rig.ChooseKey("OK");
        rig.WaitForState("StateDiceSharker");
        rig.Screenshot("demo-dice-prompt");
        rig.Turn(DeviceOrientation.Portrait);
        rig.Wait(2);
        rig.Shake(1);
        WaitForPage("dice.orb");
        // The words before the number are cut off. Three dice give 3 to 18, and the three events
        // counted below are one for each die.
        Assert.InRange(int.Parse(PageText("total")["You threw ".Length..], CultureInfo.InvariantCulture), 3, 18);
        Assert.Equal(3, Player.EventsOf(Code.DiceThrowDie).Count);
        TapBack();
        rig.Screenshot("demo-menu-upright");
    }

    private void WaitForPage(string file)
    {
        var bridge = rig.Root.flareOrb;
        // The state, the file and a running texture must all hold, since the file's name alone
        // does not show that the page runs. The text for a failure is built at the call, so it
        // names the state in which the wait began.
        rig.WaitUntil(
            () => rig.State is "StateReady" or "StatePaused" && bridge.theCurrentOrb == file && bridge.rawImageOrbTexture!.IsRunning,
            what: $"{file}, since {rig.State}");
        rig.Wait(0.6);
        rig.Screenshot($"demo-{file[..^4]}");
    }

    /// <summary>In points from the page's top left corner.</summary>
    private void TapPage(float x, float y)
    {
        // Goes from a top left corner with y down to a centre with y up: on 320 by 240 points,
        // (60, 170) becomes (-100, -50).
        rig.Tap(rig.AreaPoint(x - PageSize.X / 2, PageSize.Y / 2 - y));
        rig.Settle();
    }

    /// <summary>
    /// Four tiles to a row, 76 points apart, with rows 85 apart: "dialogs" has index 5, so column 1
    /// of row 1, which is (122, 165). An id that is not in Tiles has index -1 and taps at (-30,
    /// 80), left of the page.
    /// </summary>
    private void TapTile(string id) => TapPage(46 + 76 * (Array.IndexOf(Tiles, id) % 4), 80 + 85 * (Array.IndexOf(Tiles, id) / 4));

    private void TapBack()
    {
        TapPage(40, 20);
        WaitForPage("menu.orb");
    }

    private void PressButton(int index)
    {
        // Two frames down and two up, so that the press and the release are each read.
        rig.Device.Input.ReportButton(VirtualControls.Actions[index], true);
        rig.Step(2);
        rig.Device.Input.ReportButton(VirtualControls.Actions[index], false);
        rig.Step(2);
    }

    private string PageText(string id)
    {
        // The answer is awaited by its code, not by the id, so ask one question at a time.
        Player.SendTextQuery(id);
        return Player.WaitFor(Code.OrbTextReturn).Read().ReadString();
    }

    /// <summary>In per cent of the page, from its top left corner.</summary>
    private Vector2 PlaceOf(string id)
    {
        int Ask(FlareOrbProp property)
        {
            Player.SendPropertyQuery(id, property);
            return Player.WaitFor(Code.OrbPropertyReturn).Read().ReadInt16();
        }

        // C# evaluates arguments from left to right, so left is asked and answered before top.
        return new Vector2(Ask(FlareOrbProp.left), Ask(FlareOrbProp.top));
    }
}
