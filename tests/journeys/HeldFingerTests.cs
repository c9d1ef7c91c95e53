using Kesp.Engine;
using Kesp.Extensions;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

/// <summary>
/// Something comes over the game's page while a finger holds it. Every press that a page reported is followed by one release of
/// that page, and no page reports a release for a press it never heard.
/// </summary>
public sealed class HeldFingerTests
{
    public static TheoryData<string, int, bool> Covers
    {
        get
        {
            var rows = new TheoryData<string, int, bool>();
            string[] covers = ["pause", "pause and play again", "page closed", "page replaced", "same page again", "menu", "sleep", "finger slides off"];
            foreach (string cover in covers)
            {
                // The console acts in the frame of the press, or one frame after it.
                rows.Add(cover, 0, true);
                rows.Add(cover, 1, true);
                rows.Add(cover, 0, false);
            }

            return rows;
        }
    }

    /// <summary>
    /// The finger holds the page's title. A page that reports every touch hears one release, after the press, on no element;
    /// one that reports only releases on its elements hears nothing, since the finger never lifted on it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Covers))]
    public void APressedPageHearsItsReleaseWhateverShowsWhenTheFingerLifts(string cover, int framesAfterPress, bool touchUpdates)
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(Games.WithPages());
        var game = rig.Console.Controller;
        game.SendPage("play.orb", touchUpdates);
        rig.Settle();
        game.ClearHistory();

        rig.Press(rig.AreaPoint(0, 0));
        rig.Step(framesAfterPress);
        Cover(rig, cover);
        rig.Wait(0.2);
        Assert.Equal(touchUpdates ? 1 : 0, Updates(game, "play.orb").Count(update => update == OrbTouchUpdate.down));
        rig.Lift();
        rig.Settle();
        Uncover(rig, cover);

        AssertEveryPressHasItsRelease(game);
        var touches = Touches(game).Where(touch => touch.Update != OrbTouchUpdate.itemIdChanged).ToList();
        Assert.True(touches.Count == (touchUpdates ? 2 : 0), $"The console heard [{string.Join(", ", touches)}].");
        Assert.All(touches.Where(touch => touch.Update == OrbTouchUpdate.release), touch => Assert.Equal(Orb.invalidItemID, touch.Item));
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>The finger came down on a list, the keyboard, the pause's page or another page; the game's page opens under it.</summary>
    [Theory]
    [InlineData("list")]
    [InlineData("keyboard")]
    [InlineData("pause")]
    [InlineData("game's page")]
    public void APageThatOpensUnderAHeldFingerHearsNothingOfIt(string under)
    {
        using var rig = Rig.PlayingAsGuest();
        rig.Play(Games.WithPages());
        var game = rig.Console.Controller;
        game.SendPage("goodbye.orb");
        switch (under)
        {
            case "list": game.SendList("Pick", ["Sword", "Shield"]); break;
            case "keyboard": game.SendKeyboardQuery("Name your ship"); break;
            case "pause": rig.System.SetState(ConsoleState.GamePaused); break;
        }

        rig.Settle();
        rig.Press(rig.AreaPoint(0, 0));
        game.SendPage("play.orb", touchUpdates: true);
        rig.Settle();

        rig.MoveTo(rig.AreaPoint(20, 10));
        rig.Lift();
        rig.Settle();

        Assert.Empty(game.EventsOf(Code.OrbReturn));
        rig.Tap(rig.AreaPoint(0, 0));
        rig.Settle();
        Assert.Equal([OrbTouchUpdate.down, OrbTouchUpdate.release], Updates(game, "play.orb"));
        Assert.Empty(rig.Log.Errors);
    }

    private static void Cover(Rig rig, string cover)
    {
        var game = rig.Console.Controller;
        switch (cover)
        {
            case "pause": rig.System.SetState(ConsoleState.GamePaused); break;
            case "pause and play again":
                rig.System.SetState(ConsoleState.GamePaused);
                rig.Settle();
                Assert.Equal("sysPause.orb", Path.GetFileName(rig.Root.flareOrb.theCurrentOrb));
                rig.System.SetState(ConsoleState.GameInPlay);
                break;
            case "page closed": game.SendPageClose(); break;
            case "page replaced": game.SendPage("goodbye.orb", touchUpdates: true); break;
            case "same page again": game.SendPage("play.orb", touchUpdates: true); break;
            case "menu": TapWithAnotherFinger(rig, rig.Root.homeButton); break;
            case "sleep": rig.System.Sleep(); break;
            case "finger slides off": rig.MoveTo(rig.AreaPoint(0, 0) + new Vector2(0, 2000)); break;
        }

        rig.Settle();
        string expected = cover switch { "pause" => "StatePaused", "menu" => "StateHomeMenu", "sleep" => "StateSleeping", _ => "StateReady" };
        Assert.Equal(expected, rig.State);
    }

    private static void Uncover(Rig rig, string cover)
    {
        switch (cover)
        {
            case "pause": rig.System.SetState(ConsoleState.GameInPlay); break;
            case "menu": rig.PressHome(); break;
            case "sleep": rig.System.Awaken(); break;
        }

        rig.Settle();
        Assert.Equal("StateReady", rig.State);
    }

    private static void TapWithAnotherFinger(Rig rig, Component control)
    {
        rig.Press(rig.PointOf(control), finger: 1);
        rig.Lift(finger: 1);
        rig.Step(2);
    }

    private static List<OrbTouchUpdate> Updates(ControllerSession game, string page) =>
        [.. Touches(game).Where(touch => touch.Page == page.HashLC()).Select(touch => touch.Update)];

    private static IEnumerable<(int Item, uint Page, OrbTouchUpdate Update)> Touches(ControllerSession game) =>
        game.EventsOf(Code.OrbReturn).Select(sent =>
        {
            var reader = sent.Read();
            return ((int)reader.ReadInt16(), reader.ReadUint32(), (OrbTouchUpdate)reader.ReadByte());
        });

    /// <summary>Per page, in the order the console heard them: a release only after a press, and none left held.</summary>
    private static void AssertEveryPressHasItsRelease(ControllerSession game)
    {
        var touches = Touches(game).ToList();
        foreach (var page in touches.Select(touch => touch.Page).Distinct())
        {
            int held = 0;
            foreach (var (_, _, update) in touches.Where(touch => touch.Page == page))
            {
                held += update switch { OrbTouchUpdate.down => 1, OrbTouchUpdate.release => -1, _ => 0 };
                Assert.True(held is 0 or 1, $"Page {page:X8} heard [{string.Join(", ", touches)}].");
            }

            Assert.True(held == 0, $"Page {page:X8} is left held: [{string.Join(", ", touches)}].");
        }
    }
}
