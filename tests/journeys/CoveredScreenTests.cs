/*
 * Puts up the game's keyboard, page or list, lays the home menu, the pause or sleep over it, lets
 * the console send something, takes the cover away and checks what shows. Cover and Uncover are a
 * pair that take the same strings. A message is settled before the cover goes, so that it arrives
 * while the screen is covered. ClearHistory drops earlier events, so that what is read next comes
 * from the latest tap. Each test has a rig of its own and ends by asserting that no error was
 * logged.
 */
using Kesp.Extensions;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// The home menu, the pause and sleep cover the game's keyboard, and the console acts meanwhile: when the cover goes, the game
/// rig shows what the console asked for last.
/// </summary>
public sealed class CoveredScreenTests
{
    /// <summary>
    /// Each of the four covers meets each of the three acts. The strings are keys into the switches
    /// of Cover, Uncover and the test, so a new one needs a case there.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "menu", "nothing" }, { "menu", "closes the keyboard" }, { "menu", "opens a list" },
        { "pause", "nothing" }, { "pause", "closes the keyboard" }, { "pause", "opens a list" },
        { "sleep", "nothing" }, { "sleep", "closes the keyboard" }, { "sleep", "opens a list" },
        { "menu over the pause", "nothing" }, { "menu over the pause", "closes the keyboard" },
        { "menu over the pause", "opens a list" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WhatTheConsoleDidMeanwhileShowsWhenTheCoverGoes(string cover, string meanwhile)
    {
        using var rig = Rig.PlayingAsGuest();
        var game = rig.Console.Controller;
        // Taken before the keyboard opens, to compare with the texts once it has been closed.
        var under = rig.Texts;
        game.SendKeyboardQuery("Name your ship", everyEdit: true);
        rig.Settle();
        // The key's place is kept because the keyboard goes away under the cover; a later tap
        // there shows whether a live one is back.
        var keyH = rig.PointOf(rig.Keyboard!.FindKey("h")!);

        Cover(rig, cover);
        Assert.Null(rig.Keyboard);
        // "nothing" matches no case, so the console stays silent.
        switch (meanwhile)
        {
            case "closes the keyboard": game.SendKeyboardClose(); break;
            case "opens a list": game.SendList("Pick", ["Sword", "Shield"]); break;
        }

        rig.Settle();
        Uncover(rig, cover);
        Assert.Equal("StateReady", rig.State);
        game.ClearHistory();

        switch (meanwhile)
        {
            case "nothing":
                rig.Tap(keyH);
                rig.Settle();
                Assert.Equal(("h", KeyboardResultStatus.update), game.WaitFor(Code.KeyboardReturn).ReadTyped());
                break;
            case "closes the keyboard":
                Assert.Null(rig.Keyboard);
                Assert.Equal(under, rig.Texts);
                rig.Tap(keyH);
                rig.Settle();
                // Take must find nothing once the rig has settled: the place where the key was no
                // longer types.
                Assert.Null(game.Take(Code.KeyboardReturn));
                break;
            case "opens a list":
                Assert.Null(rig.Keyboard);
                rig.Choose("Shield");
                // The answer is the zero-based place in the list, so "Shield" is 1.
                Assert.Equal(1, game.WaitFor(Code.DialogReturn).ReadChoice());
                break;
        }

        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// The game's page, or its list, under the keyboard comes back. Under the pause the pause's page stays up until play goes
    /// on; the game's list is not the page mode that the pause's own page shows in, so only the pause's end brings it back.
    /// </summary>
    [Theory]
    [InlineData("menu", "page")]
    [InlineData("pause", "page")]
    [InlineData("sleep", "page")]
    [InlineData("menu over the pause", "page")]
    [InlineData("menu", "list")]
    [InlineData("pause", "list")]
    [InlineData("sleep", "list")]
    [InlineData("menu over the pause", "list")]
    public void AKeyboardClosedMeanwhileGivesBackWhatItCovered(string cover, string under)
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(Games.WithPages());
        var game = rig.Console.Controller;
        game.SendPage("play.orb");
        if (under == "list")
        {
            game.SendList("Pick", ["Sword", "Shield"]);
        }

        rig.Settle();
        // The keyboard goes on top, so closing it must uncover the list or the page, whichever lay
        // beneath.
        game.SendKeyboardQuery("Name your ship", everyEdit: true);
        rig.Settle();

        Cover(rig, cover);
        game.SendKeyboardClose();
        rig.Settle();
        // Only the plain pause can be checked here: under "menu over the pause" the state is still
        // StateHomeMenu, which the helper would reject.
        if (cover == "pause")
        {
            AssertShowsThePausePage(rig);
        }

        Uncover(rig, cover);

        Assert.Equal(("StateReady", null), (rig.State, rig.Keyboard));
        if (under == "list")
        {
            rig.Choose("Shield");
            Assert.Equal(1, game.WaitFor(Code.DialogReturn).ReadChoice());
        }
        else
        {
            Assert.Empty(rig.Texts);
            AssertShowsPage(rig, "play.orb");
        }

        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>A page of the console's takes the place of the keyboard, and of the game's page that the pause holds.</summary>
    [Theory]
    [InlineData("menu")]
    [InlineData("pause")]
    [InlineData("sleep")]
    [InlineData("menu over the pause")]
    public void APageOpenedMeanwhileShowsWhenTheCoverGoes(string cover)
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(Games.WithPages());
        var game = rig.Console.Controller;
        game.SendPage("play.orb");
        rig.Settle();
        game.SendKeyboardQuery("Name your ship", everyEdit: true);
        rig.Settle();

        Cover(rig, cover);
        // With touchUpdates the tap at the end is answered by an OrbReturn, which tells which page
        // received it.
        game.SendPage("goodbye.orb", touchUpdates: true);
        rig.Settle();
        // Both covers with the pause come here. For the plain pause, Uncover(rig, "menu") finds no
        // menu and only settles; for the other it lifts the menu alone, so the page must already
        // show in the pause. The Uncover after this block then passes the menu again without a
        // press.
        if (cover.EndsWith("pause", StringComparison.Ordinal))
        {
            Uncover(rig, "menu");
            Assert.Equal("StatePaused", rig.State);
            AssertShowsPage(rig, "goodbye.orb");
        }

        Uncover(rig, cover);
        Assert.Equal(("StateReady", null), (rig.State, rig.Keyboard));
        AssertShowsPage(rig, "goodbye.orb");
        game.ClearHistory();
        rig.Tap(rig.AreaPoint(0, 0));
        rig.Settle();
        var touch = game.WaitFor(Code.OrbReturn).Read();
        // The 16-bit number ahead of the hash must be read first, or the hash would start two
        // bytes early.
        _ = touch.ReadInt16();
        Assert.Equal("goodbye.orb".HashLC(), touch.ReadUint32());
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// What the console asks for while the menu covers the pause shows as the menu goes, over the pause's page, which shows
    /// again when it closes.
    /// </summary>
    [Theory]
    [InlineData("keyboard")]
    [InlineData("list")]
    public void WhatIsAskedUnderTheMenuOverThePauseShowsWhenTheMenuGoes(string asked)
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(Games.WithPages());
        var game = rig.Console.Controller;
        game.SendPage("play.orb");
        rig.Settle();

        Cover(rig, "menu over the pause");
        if (asked == "keyboard")
        {
            game.SendKeyboardQuery("Name your ship");
        }
        else
        {
            game.SendList("Pick", ["Sword", "Shield"]);
        }

        rig.Settle();
        Uncover(rig, "menu");
        Assert.Equal("StatePaused", rig.State);
        if (asked == "keyboard")
        {
            rig.TapKey("h");
            rig.TapKey(TSKeyboard._Return);
            // This query does not ask for every edit, and the first answer read is already the
            // final one.
            Assert.Equal(("h", KeyboardResultStatus.final), game.WaitFor(Code.KeyboardReturn).ReadTyped());
        }
        else
        {
            rig.Choose("Shield");
            Assert.Equal(1, game.WaitFor(Code.DialogReturn).ReadChoice());
        }

        rig.Settle();
        AssertShowsThePausePage(rig);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// A keyboard or list that the console puts over the pause's page is gone as soon as it is closed or answered, and the
    /// pause's page is back; when play goes on, the game's page shows.
    /// </summary>
    [Theory]
    [InlineData("the console closes the keyboard")]
    [InlineData("the player presses Return")]
    [InlineData("the player answers the list")]
    public void WhatThePauseShowsOverItsPageEndsAtOnce(string end)
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(Games.WithPages());
        var game = rig.Console.Controller;
        game.SendPage("play.orb");
        rig.Settle();
        Cover(rig, "pause");

        // The sentence in end picks the branch by its last or first words, so rewording a case can
        // change its path.
        if (end.EndsWith("list", StringComparison.Ordinal))
        {
            game.SendList("Pick", ["Sword", "Shield"]);
            rig.Settle();
            rig.Choose("Shield");
            Assert.Equal(1, game.WaitFor(Code.DialogReturn).ReadChoice());
        }
        else
        {
            game.SendKeyboardQuery("Name your ship", prefill: "a", everyEdit: true);
            rig.Settle();
            var keyH = rig.PointOf(rig.Keyboard!.FindKey("h")!);
            if (end.StartsWith("the console", StringComparison.Ordinal))
            {
                game.SendKeyboardClose();
            }
            else
            {
                rig.TapKey(TSKeyboard._Return);
            }

            rig.Settle();
            // Return sends an answer of its own; it is cleared so that Take speaks only of the tap
            // where h was.
            game.ClearHistory();
            rig.Tap(keyH);
            rig.Settle();
            Assert.Null(game.Take(Code.KeyboardReturn));
        }

        AssertShowsThePausePage(rig);
        Uncover(rig, "pause");
        Assert.Equal("StateReady", rig.State);
        AssertShowsPage(rig, "play.orb");

        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// Only the file name is compared, so the folder does not matter. A null actor fails the
    /// pattern and is reported by the message instead of throwing.
    /// </summary>
    private static void AssertShowsPage(Rig rig, string file)
    {
        Assert.True(rig.Root.actorCrnt is { Name: ModeNames.Page, IsActive: true }, $"{rig.Root.actorCrnt?.Name} shows.");
        Assert.Equal(file, Path.GetFileName(rig.Root.flareOrb.theCurrentOrb));
    }

    private static void AssertShowsThePausePage(Rig rig)
    {
        Assert.Equal(("StatePaused", null, null), (rig.State, rig.Keyboard, rig.List));
        AssertShowsPage(rig, "sysPause.orb");
    }

    private static void Cover(Rig rig, string cover)
    {
        switch (cover)
        {
            case "menu": rig.PressHome(); break;
            case "pause": rig.System.SetState(ConsoleState.GamePaused); break;
            case "sleep": rig.System.Sleep(); break;
            // The pause goes first, for the menu lies over it. Each inner call checks its own
            // state, and the return skips the check below, whose default would expect
            // StateSleeping.
            case "menu over the pause":
                Cover(rig, "pause");
                Cover(rig, "menu");
                return;
        }

        rig.Settle();
        Assert.Equal(cover switch { "menu" => "StateHomeMenu", "pause" => "StatePaused", _ => "StateSleeping" }, rig.State);
    }

    /// <summary>A list or keyboard of the console's closes the menu by itself.</summary>
    private static void Uncover(Rig rig, string cover)
    {
        switch (cover)
        {
            // The same press opens and closes the menu, so pressing after a list or keyboard has
            // already closed it would open it again.
            case "menu" when rig.State == "StateHomeMenu": rig.PressHome(); break;
            case "pause": rig.System.SetState(ConsoleState.GameInPlay); break;
            case "sleep": rig.System.Awaken(); break;
            // From the top down: the menu first, then the pause, settling after each.
            case "menu over the pause":
                Uncover(rig, "menu");
                Uncover(rig, "pause");
                return;
        }

        rig.Settle();
    }
}
