/*
 * Fills account names, dialogs, prompts, skin names and the hand-off screen with very long texts
 * and measures whether the drawn text stays within its box. Lists go through
 * AssertTextsStayInside, which checks rows, neighbours and the title. Labels outside a list are
 * compared directly through TextBounds and Holds. Measurements are in world space and follow a
 * settle or a wait, since they read the layout as it stands at that moment.
 */
using System.Text;
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;

namespace Kesp.Tests;

/// <summary>Texts from outside, as long as the console can send them, stay inside their rows and titles.</summary>
public sealed class LongTextTests
{
    /// <summary>Names as long as an account's entry holds beside the rest of the account, some 930 bytes.</summary>
    [Theory]
    [InlineData("letters", "Wolfgang ")]
    [InlineData("euro signs", "€")]
    [InlineData("emoji", "😀")]
    public void ALongAccountNameStaysInItsRowAndItsTitle(string what, string unit)
    {
        using var rig = new Rig();
        // The name is left empty at first, because the room for it depends on the other fields,
        // which are known only once the account exists.
        var account = rig.AddAccount("");
        // What one event can carry, less its header, one byte, the headers of six strings and the
        // account's other texts. It is counted in UTF-8 bytes, not in characters.
        int room = NetworkEventXferShared.MaxNetworkEventBytes - PacketEventXferProtocol.SizeNetworkEventXferHeader
            - 1 - 6 * XferCodec.Writer.NumBytesStringHeader
            - Encoding.UTF8.GetByteCount(account.Guid + account.PasswordHash + account.Language);
        var name = new StringBuilder();
        // Adds whole units while they fit, so no character is cut in half. The longest unit has
        // nine bytes, so the name ends at most eight short of the room.
        while (Encoding.UTF8.GetByteCount(name + unit) <= room)
        {
            name.Append(unit);
        }

        // Guards the calculation above: if the format or the account's fields change, the test
        // fails here and does not go on with a name that is too short to prove anything.
        Assert.InRange(Encoding.UTF8.GetByteCount(name.ToString()), 925, 936);
        // Has to happen before the player list is awaited, which is to show the long name.
        rig.System.Accounts.Accounts[0] = account with { NickName = name.ToString() };
        rig.WaitForPlayerList();
        rig.Settle();
        rig.AreaScreenshot("long-name-list-" + what.Replace(' ', '-'));
        AssertTextsStayInside(rig);

        // Takes the one entry whose id is not negative. Single fails if there is no such entry or
        // more than one.
        rig.Choose(rig.List!.Items.Single(item => item.id >= 0).GetText());
        rig.WaitForState("StateWelcome");
        rig.Settle();
        rig.AreaScreenshot("long-name-welcome-" + what.Replace(' ', '-'));
        AssertTextsStayInside(rig);
        rig.Turn(DeviceOrientation.Portrait);
        rig.Settle();
        rig.AreaScreenshot("long-name-welcome-" + what.Replace(' ', '-'));
        AssertTextsStayInside(rig);
        rig.Turn(DeviceOrientation.LandscapeLeft);

        // The menu's title is the player's name.
        rig.PressHome();
        rig.Settle();
        // Makes sure that the list measured next is the menu's and not still the one from before.
        Assert.Equal("StateHomeMenu", rig.State);
        AssertTextsStayInside(rig);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>The console's dialog and keyboard, the game's and its skins' names: each as long as the console can send it.</summary>
    [Theory]
    [InlineData("dialog")]
    [InlineData("keyboard")]
    [InlineData("game and skin names")]
    [InlineData("travel")]
    public void ALongTextFromTheConsoleStaysInItsRowOrTitle(string where)
    {
        using var rig = Rig.PlayingAsGuest();
        var game = rig.Console.Controller;
        // Sixty words with spaces between them, so the text can wrap: "Title" becomes 60 * 6 - 1 =
        // 359 characters.
        string Long(string word) => string.Concat(Enumerable.Repeat(word + " ", 60)).TrimEnd();
        switch (where)
        {
            case "dialog":
                // Three kinds of row: one that can break at spaces, one of 300 signs without any
                // space, and a short one that a neighbour growing too tall would cover.
                game.SendList(Long("Title"), [Long("Sword"), new string('€', 300), "Shield"]);
                rig.Settle();
                AssertTextsStayInside(rig);
                break;
            case "keyboard":
                game.SendKeyboardQuery(Long("Name"));
                rig.Settle();
                var prompt = rig.Keyboard!.textInstruct;
                Assert.True(Holds(prompt.UiRect.WorldBounds, TextBounds(prompt)), "The keyboard's prompt runs out of its box.");
                break;
            case "game and skin names":
                // The names come from the skin's Localization table: GameName is the game's, and
                // "Board" is the key that the skin's nameLocKey points to.
                rig.Play(new GameAssets("com.example.long").Add("skins.json", Encoding.UTF8.GetBytes($$"""
                    {
                      "skins": [{ "nameLocKey": "Board" }],
                      "Localization": { "GameName": [["en", "{{Long("Chess")}}"]], "Board": [["en", "{{Long("Checkered")}}"]] }
                    }
                    """), ControllerAssetKind.skin));
                // The first list shows the game's name. Choosing it leads on to the skins, so both
                // long names get measured.
                rig.OpenMenu(MenuSteps.Gear, "Effects", "Controller Skin");
                AssertTextsStayInside(rig);
                rig.Choose(rig.List!.Items.Single(item => item.GetText().Contains("Chess", StringComparison.Ordinal)).GetText());
                rig.Settle();
                AssertTextsStayInside(rig);
                break;
            case "travel":
                rig.System.Launch(Games.WithPages(), Long("Chess"));
                // Waits for a text as well as for the label, since an empty label would fit any
                // box.
                rig.WaitUntil(() => rig.Root.textHandingOff.SceneObject.IsActive && rig.Root.textHandingOff.Text.Length > 0);
                var label = rig.Root.textHandingOff;
                Assert.True(Holds(label.UiRect.WorldBounds, TextBounds(label)), "The game's name runs out of the hand-off screen.");
                break;
        }

        rig.AreaScreenshot("long-text-" + where.Replace(' ', '-'));

        // The skin has no pictures, which is logged.
        Assert.DoesNotContain(rig.Log.Errors, error => !error.Contains("Skin Board has no", StringComparison.Ordinal));
    }

    /// <summary>Every item's text lies within its item, no two items overlap, and the title keeps clear of the buttons beside it.</summary>
    private static void AssertTextsStayInside(Rig rig)
    {
        var list = rig.List!;
        // Items that are not running or have no text are left out, as they have nothing to
        // measure.
        var shown = list.Items.Where(item => item.IsRunning && item.uiText.Text.Length > 0).ToList();
        foreach (var item in shown)
        {
            var row = item.UiRect.WorldBounds;
            var text = TextBounds(item.uiText);
            Assert.True(Holds(row, text), $"'{Short(item.uiText.Text)}' runs out of its row: {text} in {row}.");
        }

        // Meets each pair once: of three items, the first with the second and third, then the
        // second with the third.
        foreach (var (first, second) in shown.SelectMany((a, i) => shown.Skip(i + 1).Select(b => (a, b))))
        {
            Assert.False(Overlap(first.UiRect.WorldBounds, second.UiRect.WorldBounds),
                $"'{Short(first.uiText.Text)}' lies over '{Short(second.uiText.Text)}'.");
        }

        var title = TextBounds(list.textQuery);
        // Buttons are found by the end of their names anywhere under the list's parent, so one
        // that is named differently would go unchecked.
        foreach (var button in list.rootParent.Subtree().Where(other => other.Name.EndsWith(" Button", StringComparison.Ordinal) && other.IsActive))
        {
            Assert.False(Overlap(title, button.UiRect.WorldBounds), $"The title '{Short(list.textQuery.Text)}' runs under the {button.Name}.");
        }
    }

    /// <summary>
    /// Takes the rectangle of the text itself, not of its label, from the label's space to world
    /// space, where it can be compared with WorldBounds.
    /// </summary>
    private static Rect TextBounds(Label label) => label.TextRect.Transformed(label.UiRect.LocalToWorld);

    /// <summary>
    /// Half a unit of overhang is allowed on each side, so that rounding in the layout does not
    /// fail a test.
    /// </summary>
    private static bool Holds(Rect outer, Rect inner) =>
        inner.Min.X >= outer.Min.X - 0.5f && inner.Min.Y >= outer.Min.Y - 0.5f
        && inner.Max.X <= outer.Max.X + 0.5f && inner.Max.Y <= outer.Max.Y + 0.5f;

    /// <summary>
    /// True only if the two share more than half a unit both across and up. Rows that touch, or
    /// that overlap by 0.4, still count as apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X) > 0.5f && Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y) > 0.5f;

    private static string Short(string text) => text.Length > 20 ? text[..20] + "…" : text;
}
