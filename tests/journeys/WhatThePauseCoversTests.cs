/*
 * Puts a keyboard, list or page over a paused game, covers or ends the pause, and checks what
 * shows afterwards and whether it can still be answered. The console is played from two sides:
 * rig.System changes the console's state, while the game's Controller sends pages, lists and
 * keyboards and records the replies. A Settle follows most steps so that one change has taken
 * effect before the next is sent, because the order in which things cover each other decides the
 * result. State names, the active actor and the page name are compared at the end.
 */
using Kesp.Extensions;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>The console acts over the pause, and the menu or sleep comes and goes over it.</summary>
public sealed class WhatThePauseCoversTests
{
    /// <summary>What the console put over the pause's page is still up, and answerable, after the menu or sleep over the pause.</summary>
    [Theory]
    [InlineData("menu", "keyboard")]
    [InlineData("sleep", "keyboard")]
    [InlineData("menu", "list")]
    [InlineData("sleep", "list")]
    [InlineData("dice", "keyboard")]
    [InlineData("game options", "keyboard")]
    [InlineData("game options", "list")]
    public void WhatShowsOverThePauseComesBackAfterACoverOverIt(string cover, string asked)
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(Games.WithPages());
        var game = rig.Console.Controller;
        game.SendPage("play.orb");
        // Enabled for the rows that later choose Game Options from the home menu.
        game.SendGameMenu(GameMenuAction.Enable);
        rig.Settle();
        // The pause has to settle before the question is asked, so that the keyboard or list lies
        // over the pause's page and not under it.
        rig.System.SetState(ConsoleState.GamePaused);
        rig.Settle();
        if (asked == "keyboard")
        {
            game.SendKeyboardQuery("Name your ship");
        }
        else
        {
            game.SendList("Pick", ["Sword", "Shield"]);
        }

        rig.Settle();
        Assert.NotNull(asked == "keyboard" ? rig.Keyboard : rig.List);

        if (cover == "menu")
        {
            rig.PressHome();
            rig.Settle();
            Assert.Equal("StateHomeMenu", rig.State);
            rig.PressHome();
        }
        else if (cover == "game options")
        {
            rig.PressHome();
            rig.Choose("Game");
            rig.Choose("Game Options");
            // The pattern accepts only a payload of exactly one byte equal to Open, so the console
            // enters its options state after the controller has reported the choice.
            game.WaitFor(Code.GameMenuActivity, sent => sent.Payload is [(byte)GameMenuAction.Open]);
            rig.System.SetState(ConsoleState.GameInOptions);
            rig.Settle();
            Assert.Equal("StateGameOptions", rig.State);
            game.SendGameMenu(GameMenuAction.Close);
            rig.System.SetState(ConsoleState.GamePaused);
            rig.Settle();
            // The options were opened from the home menu, so closing them returns there, and one
            // more press is needed to uncover the pause.
            Assert.Equal("StateHomeMenu", rig.State);
            rig.PressHome();
        }
        else if (cover == "dice")
        {
            // This cover is opened and closed by messages from the console, unlike the menu, which
            // the player's Home press brings and removes.
            rig.Send(Code.DiceShakerOpen, 0);
            rig.Settle();
            Assert.Equal("StateDiceSharker", rig.State);
            rig.Send(Code.DiceShakerClose);
        }
        else
        {
            rig.System.Sleep();
            rig.Settle();
            Assert.Equal("StateSleeping", rig.State);
            rig.System.Awaken();
        }

        rig.Settle();
        Assert.Equal("StatePaused", rig.State);
        rig.AreaScreenshot($"attack-{asked}-over-pause-after-{cover}");
        if (asked == "keyboard")
        {
            Assert.NotNull(rig.Keyboard);
            // Being visible is not enough: a key and Return must still produce a final answer that
            // reaches the game.
            rig.TapKey("h");
            rig.TapKey(TSKeyboard._Return);
            Assert.Equal(("h", KeyboardResultStatus.final), game.WaitFor(Code.KeyboardReturn).ReadTyped());
        }
        else
        {
            Assert.NotNull(rig.List);
            rig.Choose("Shield");
            // Choices count from zero, so "Shield", the second of two, is returned as 1.
            Assert.Equal(1, game.WaitFor(Code.DialogReturn).ReadChoice());
        }
    }

    /// <summary>A page that the console opens and closes during the pause leaves the pause's page, not a blank area.</summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("menu over the pause")]
    public void APageOpenedAndClosedInThePauseLeavesThePausePage(string cover)
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(Games.WithPages());
        var game = rig.Console.Controller;
        game.SendPage("play.orb");
        rig.Settle();
        rig.System.SetState(ConsoleState.GamePaused);
        rig.Settle();
        // In the second row the page is opened and closed while the menu lies over the pause, and
        // the menu goes away only afterwards.
        if (cover != "pause")
        {
            rig.PressHome();
            rig.Settle();
        }

        game.SendPage("goodbye.orb");
        rig.Settle();
        game.SendPageClose();
        rig.Settle();
        if (cover != "pause")
        {
            rig.PressHome();
            rig.Settle();
        }

        // Ten further steps give anything that turns up late a chance to show before the checks.
        rig.Step(10);
        Assert.Equal("StatePaused", rig.State);
        rig.AreaScreenshot("attack-page-closed-in-pause-" + cover.Replace(' ', '-'));
        Assert.True(rig.List is null, $"An empty list shows: [{string.Join("|", rig.Texts)}]");
        // The actor check alone would not do, since the game's page could be shown by the same
        // mode; the page name below settles which one it is.
        Assert.True(rig.Root.actorCrnt is { Name: ModeNames.Page, IsActive: true }, $"{rig.Root.actorCrnt?.Name} shows.");
        Assert.Equal("sysPause.orb", Path.GetFileName(rig.Root.flareOrb.theCurrentOrb));
    }

    /// <summary>
    /// A keyboard over the pause that outlives it is then one of play's: the next pause's page covers it. Its close gives back
    /// the game's page, whose touches go out.
    /// </summary>
    [Fact]
    public void AKeyboardOverThePauseThatOutlivesItClosesOntoTheGamePage()
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(Games.WithPages());
        var game = rig.Console.Controller;
        game.SendPage("play.orb", touchUpdates: true);
        rig.Settle();
        rig.System.SetState(ConsoleState.GamePaused);
        rig.Settle();
        game.SendKeyboardQuery("Name your ship");
        rig.Settle();
        rig.System.SetState(ConsoleState.GameInPlay);
        rig.Settle();
        // The pause has ended but the keyboard asked during it stays open over the game.
        Assert.Equal("StateReady", rig.State);
        Assert.NotNull(rig.Keyboard);
        rig.System.SetState(ConsoleState.GamePaused);
        rig.Settle();
        // The second pause hides that keyboard without closing it: it is null here and returns
        // when play resumes.
        Assert.Equal(("StatePaused", null), (rig.State, rig.Keyboard));
        Assert.Equal("sysPause.orb", Path.GetFileName(rig.Root.flareOrb.theCurrentOrb));
        rig.System.SetState(ConsoleState.GameInPlay);
        rig.Settle();
        Assert.NotNull(rig.Keyboard);
        game.SendKeyboardClose();
        rig.Settle();
        Assert.Null(rig.Keyboard);
        Assert.True(rig.Root.actorCrnt is { Name: ModeNames.Page, IsActive: true }, $"{rig.Root.actorCrnt?.Name} shows.");
        Assert.Equal("play.orb", Path.GetFileName(rig.Root.flareOrb.theCurrentOrb));
        // Clears earlier events, so the OrbReturn awaited below can only come from the tap that
        // follows.
        game.ClearHistory();
        rig.Tap(rig.AreaPoint(0, 0));
        rig.Settle();
        var touch = game.WaitFor(Code.OrbReturn).Read();
        // A 16-bit value comes before the page's hash and must be read first to reach it.
        _ = touch.ReadInt16();
        // The hash names the page that the touch belongs to, which proves that touches go to the
        // game's page and not to the pause's.
        Assert.Equal("play.orb".HashLC(), touch.ReadUint32());
    }

    /// <summary>A keyboard over the pause's page, closed in the pause, leaves the list that the pause covers to show after it.</summary>
    [Fact]
    public void AKeyboardClosedOverThePausePageLeavesTheListThePauseCovers()
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(Games.WithPages());
        var game = rig.Console.Controller;
        game.SendPage("play.orb");
        // The list is sent before the pause, so the pause covers it, while the keyboard sent later
        // lies over the pause.
        game.SendList("Pick", ["Sword", "Shield"]);
        rig.Settle();
        rig.System.SetState(ConsoleState.GamePaused);
        rig.Settle();
        game.SendKeyboardQuery("Name your ship");
        rig.Settle();
        rig.TapKey(TSKeyboard._Return);
        // Return with nothing typed is still a final answer, with an empty text.
        Assert.Equal(("", KeyboardResultStatus.final), game.WaitFor(Code.KeyboardReturn).ReadTyped());
        rig.Settle();
        // The list is null because the pause hides it. It has not been answered, as the choice
        // after the resume shows.
        Assert.Equal(("StatePaused", null, null), (rig.State, rig.Keyboard, rig.List));
        rig.System.SetState(ConsoleState.GameInPlay);
        rig.Settle();
        Assert.Equal("StateReady", rig.State);
        rig.Choose("Shield");
        Assert.Equal(1, game.WaitFor(Code.DialogReturn).ReadChoice());
    }

    /// <summary>A keyboard that came over a list in play, asked again during the pause, closes onto that list after the pause.</summary>
    [Fact]
    public void AKeyboardAskedAgainInThePauseStillClosesOntoTheListItCovered()
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(Games.WithPages());
        var game = rig.Console.Controller;
        game.SendPage("play.orb");
        game.SendList("Pick", ["Sword", "Shield"]);
        rig.Settle();
        // The keyboard comes after the list, so the list is what it has to give back when it
        // closes.
        game.SendKeyboardQuery("Name your ship");
        rig.Settle();
        rig.System.SetState(ConsoleState.GamePaused);
        rig.Settle();
        // This second query arrives while the pause's page is up. It must not make that page the
        // thing to return to in place of the list.
        game.SendKeyboardQuery("Name your ship again");
        rig.Settle();
        rig.System.SetState(ConsoleState.GameInPlay);
        rig.Settle();
        // The console closes the keyboard itself, so no typed answer is involved in bringing the
        // list back.
        game.SendKeyboardClose();
        rig.Settle();
        Assert.Equal("StateReady", rig.State);
        Assert.NotNull(rig.List);
        // Choosing proves that the returned list still works and was not merely drawn again.
        rig.Choose("Shield");
        Assert.Equal(1, game.WaitFor(Code.DialogReturn).ReadChoice());
    }
}
