/*
 * Drives the hidden debug pages through the menu and checks what reaches the console, what the
 * controller keeps and what survives a restart. Tests enter through OpenDebugMenu, which switches
 * the hidden entry on and follows a path of items. A restart is played by disposing of one rig and
 * starting a second on the same TempFolder, so the stored preferences are all that the two share.
 */
using Kesp.Halvo;
using Kesp.Harness;
using static Kesp.Halvo.RemoteEvent;
using static Kesp.Tests.MenuSteps;

namespace Kesp.Tests;

/// <summary>The hidden pages: the console's diagnostics, the forced address and the button editor.</summary>
public class DebugMenuTests
{
    /// <summary>
    /// Items are pairs of label and expected hex byte, parted by | and =. Nothing is trimmed, so
    /// the blanks in " Up " belong to the label.
    /// </summary>
    [Theory]
    [InlineData(null, "DebugCommand", "Safe Area Toggle=05|Console LED Toggle=06|Cycle Console Language=07|Show Input Toggle=12")]
    [InlineData(null, "DebugCommand", "Disable Server Timeout=01|Enable Server Timeout=02")]
    [InlineData("Console Info...", "PerfCommand", "Show Hide=01|System Custom=00|Language=17|Local IP=16|Custom 1=0C|Custom 8=13")]
    [InlineData("Console Log...", "DebugCommand", "Toggle=09|Clear=0E| Up =0A| Dn =0B| Lt =0C| Rt =0D| + =0F| - =10| ↓ =11")]
    public void ItemsSendTheirCommandsAndLeaveThePageOpen(string? page, string code, string items)
    {
        using var rig = Rig.PlayingAsGuest();
        OpenDebugMenu(rig, page is null ? [] : [page]);
        // Empties the record of what opening the menu sent, so that each later Heard returns one
        // command alone.
        rig.Heard();
        foreach (string[] item in items.Split('|').Select(pair => pair.Split('=')))
        {
            // The next item can only be chosen if the one before left the page open.
            rig.Choose(item[0]);
            Assert.Equal($"{code}({item[1]})", rig.Heard());
        }
    }

    /// <summary>
    /// The bytes are those of the log page's Up, Dn, Lt and Rt items. At (0.5, -0.4) the answer is
    /// Dn although x is the larger part, so the direction is not simply that of the longer axis.
    /// </summary>
    [Theory]
    [InlineData(0, 0.7f, "0A")]
    [InlineData(0.5f, -0.4f, "0B")]
    [InlineData(-0.7f, 0.2f, "0C")]
    [InlineData(0.7f, 0, "0D")]
    public void TheHeldDiscPagesTheConsolesLogEveryFrame(float x, float y, string command)
    {
        using var rig = Rig.PlayingAsGuest();
        OpenDebugMenu(rig, "Console Log...");
        rig.Press(rig.OnDisc(x, y));
        rig.Step(2);
        rig.Lift();
        // Three commands for one short hold: the command repeats with the frames and is not sent
        // once per press.
        Assert.Equal(string.Join(' ', Enumerable.Repeat($"DebugCommand({command})", 3)), rig.Heard(Code.DebugCommand));
    }

    [Fact]
    public void WithTheClientTimeoutOffASilentConsoleIsNotLeft()
    {
        using var rig = Rig.PlayingAsGuest();
        // The label tells the present state, so choosing "ON" switches the timeout off.
        OpenDebugMenu(rig, "Client Timeout ON");
        rig.Console.IsSilent = true;
        rig.Wait(10);
        // A lost link would have closed the menu; finding the item after 10 s of silence shows
        // that the link was kept.
        Assert.Contains("Client Timeout OFF", rig.ItemTexts);
    }

    [Fact]
    public void TheButtonsCanShowTheirNumbers()
    {
        using var rig = Rig.PlayingAsGuest(buttons: 1);
        Assert.False(rig.SoftButton(0).textLabel!.IsRunning);
        OpenDebugMenu(rig, "Button Numbers Toggle");
        Assert.True(rig.SoftButton(0).textLabel!.IsRunning);
    }

    /// <summary>
    /// Covers a controller that has lost its console and one that never had any.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAConsoleACommandIsOnlyWarnedOf(bool wasConnected)
    {
        using var rig = wasConnected ? Rig.PlayingAsGuest() : Searching();
        rig.Console.IsSilent = true;
        rig.WaitForState("StateSearching");
        OpenDebugMenu(rig, "Disable Server Timeout");
        // The page is still open after the command that could not be sent.
        Assert.Equal("Button Edit Menu", rig.ItemTexts[0]);
        // The log text has no blank before the command's name and must be matched that way.
        Assert.True(rig.Log.Has("Did not send commandserverTimeoutOff"));
    }

    [Fact]
    public void AForcedAddressIsCheckedKeptAndCleared()
    {
        const string Other = "192.0.2.77";
        using var folder = new TempFolder();
        using (var rig = new Rig(dataFolder: folder.Path))
        {
            rig.SignInAsGuest();
            OpenDebugMenu(rig, "Server IP:", "Server IP");
            rig.Screenshot("menu-address-keyboard");
            // An address that cannot be parsed leads to a page of its own, from which Edit goes
            // back to the keyboard.
            rig.Enter("1..2");
            rig.Screenshot("menu-address-invalid");
            Assert.Equal(["Invalid IP Address format:\n1..2", "Cancel", "Edit"], rig.ItemTexts);
            rig.Follow("Edit");
            rig.Enter(Other);
            Assert.Contains(Other, rig.ItemTexts);

            // The forced address takes effect on reconnecting, where it joins the list of consoles
            // to choose from.
            rig.Follow("Reconnect");
            rig.WaitForState("StateSelectServer");
            Assert.Contains(Other, rig.Root.listServerIPAddresses.Select(server => server.consoleIP));
        }

        using var restarted = new Rig(dataFolder: folder.Path);
        // Reaching the choice again without any input shows that the address was stored.
        restarted.WaitForState("StateSelectServer");
        OpenDebugMenu(restarted, "Server IP:" + Other, "Clear");
        Assert.DoesNotContain(Other, restarted.ItemTexts);
        // Once cleared, the item that clears is gray, and reconnecting leads straight to the
        // players.
        Assert.True(restarted.List!.FindItem(1)!.isGray);
        restarted.Follow("Reconnect");
        restarted.WaitForPlayerList();
    }

    [Fact]
    public void TheInvalidAddressPageSpeaksThePlayersLanguage()
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Root.SetLanguage(HalvoControllerSys.dictLanguageInfo["de-de"]);
        OpenDebugMenu(rig, "Server IP:", "Server IP");
        rig.Enter("1..2");
        rig.Screenshot("menu-address-invalid-de");

        Assert.Equal("Ungültige IP", rig.List!.textQuery.Text);
        Assert.Equal(["Ungültiges Format der IP-Adresse:\n1..2", "Abbrechen", "Bearbeiten"], rig.ItemTexts);
        // The item reads "Abbrechen" here but is still found as "Cancel", so this path does not
        // depend on the language shown.
        rig.Follow("Cancel");
        Assert.Equal("StateServerIPMenu", rig.Page);
    }

    [Fact]
    public void AStoredAddressThatIsNoneIsIgnored()
    {
        using var folder = new TempFolder();
        // Written before the rig starts, since the preference has to be there when the controller
        // loads it.
        File.WriteAllText(Path.Combine(folder.Path, "preferences.json"), """{ "DB_ForcedServerIP": "the attic" }""");
        using var rig = new Rig(dataFolder: folder.Path);
        rig.WaitForPlayerList();
        Assert.False(rig.Root.link.isClientsServerForced);
    }

    [Fact]
    public void ClosingTheMenuTakesItsKeyboardAway()
    {
        using var rig = Rig.PlayingAsGuest();
        OpenDebugMenu(rig, "Server IP:", "Server IP");
        Assert.NotNull(rig.Keyboard);
        // Leaves by the home button with the keyboard still up; the menu opened next must not
        // inherit it.
        rig.PressHome();
        rig.OpenMenu(Gear);
        Assert.Null(rig.Keyboard);
        Assert.Equal("PreferencesMenu", rig.Page);
    }

    /// <summary>
    /// Moves the button by the same step twice: leaving with Back drops the first move, Save keeps
    /// the second.
    /// </summary>
    [Fact]
    public void OnlyASavedButtonLayoutLasts()
    {
        using var folder = new TempFolder();
        Vector2 factory, step = new(60, -3);
        using (var rig = Searching(folder.Path))
        {
            var button = rig.SoftButton(0);
            factory = rig.PointOf(button);
            OpenDebugMenu(rig, "Button Edit Menu", "Drag Input Widgets");
            rig.Swipe(factory, factory + step);
            AssertAt(factory + step, rig);
            rig.Back();
            AssertAt(factory, rig);
            // Leaving the editor also hides the button again, as no console has asked for one.
            Assert.False(button.IsRunning || button.inEditMode);

            rig.Follow("Button Edit Menu", "Drag Input Widgets");
            rig.Swipe(factory, factory + step);
            rig.Follow("Show/Hide");
            Assert.True(button.isGhosted);
            // The reset after Save is only a preview: Cancel returns to the saved place, not to
            // the factory's.
            rig.Follow("Show/Hide", "Save", "Factory Reset");
            AssertAt(factory, rig);
            rig.Follow("Cancel");
            AssertAt(factory + step, rig);
        }

        using var restarted = new Rig(dataFolder: folder.Path);
        restarted.SignInAsGuest();
        restarted.Send(Code.SetNumButtons, 1);
        AssertAt(factory + step, restarted);
        // The saved place counts for touches as well as for the picture.
        restarted.Press(factory + step);
        Assert.True(restarted.Console.LastState.ActionButton(0));

        // Allows a distance of up to 1 for rounding on the way through the swipe and the store.
        static void AssertAt(Vector2 expected, Rig rig) =>
            Assert.InRange(Vector2.Distance(expected, rig.PointOf(rig.SoftButton(0))), 0, 1);
    }

    /// <summary>
    /// The entry "DEBUG MENU" has to be switched on first. An empty path stops at the first debug
    /// page.
    /// </summary>
    private static void OpenDebugMenu(Rig rig, params string[] path)
    {
        rig.SwitchOnDebugMenu();
        rig.OpenMenu([Gear, "DEBUG MENU", .. path]);
    }
}
