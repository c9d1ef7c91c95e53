/*
 * Walks the home menu by touch on a test rig and checks where each path ends, how the page is laid
 * out and how it is left. The walk is driven by the table of stops: every stop opens the menu
 * afresh, follows its path, measures the page that shows, then backs out page by page and closes
 * the menu. With a console connected, it also compares the menu activities that the console heard
 * during that stop. A second test reads the item texts on pages shown while no console is found.
 * Steps such as following a path or collecting what was heard come from MenuSteps.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using static Kesp.Halvo.RemoteEvent;
using static Kesp.Tests.MenuSteps;

namespace Kesp.Tests;

/// <summary>Every page of the home menu, reached by touches from the home button and left the same way.</summary>
public class MenuWalkTests
{
    private const string Debug = "DEBUG MENU";

    // The activities are those between opening the menu (05) and closing it (00).
    private static readonly Stop[] Stops =
    [
        new("StateHomeMenu", []),
        new("StateLanguageSelect", [Globe]),
        new("StateLanguageSelect", [Gear, "Effects", Globe]),
        new("StateConfirmMenu", ["Sign Out"], NeedsLink: true, "01 05"),
        new("StateConfirmMenu", ["Halvo Home"], NeedsLink: true, "03 05"),
        new("StateGameMenu", ["Game"], NeedsLink: true),
        new("StateConfirmMenu", ["Game", "Game Main Menu"], NeedsLink: true, "02 05"),
        new("ConsoleMenu", ["Console"]),
        new("StateConfirmMenu", ["Console", "console_sleep"], NeedsLink: true, "08 05"),
        new("StateConfirmMenu", ["Console", "console_shutdown"], NeedsLink: true, "09 05"),
        new("StateConfirmMenu", ["Console", "console_restart"], NeedsLink: true, "0A 05"),
        new("PreferencesMenu", [Gear]),
        new("InfoMenu", [Gear, "System"]),
        new("PerfMenuState", [Gear, "Performance"], NeedsLink: true, "0C 05"),
        new("StateEffectsMenu", [Gear, "Effects"]),
        new("StateAudioVolume", [Gear, "Effects", "Audio"]),
        new("GameAudioVolume", [Gear, "Effects", "Audio", "Television"], NeedsLink: true, "04 05"),
        new("StateBrightness", [Gear, "Effects", "Lights"], Activities: "07 05"),
        new("ControllerSkinMenu", [Gear, "Effects", "Controller Skin"]),
        new("ControllerSkinSubMenu", [Gear, "Effects", "Controller Skin", FirstItem]),
        new("StateControlsMenu", [Gear, "Controls"]),
        new("StateIndicatorsMenu", [Gear, "Controls", "Indicators"]),
        new("StateDiscInputMenu", [Gear, "Controls", "Disc Input"]),
        new("StateTouchscreenMenu", [Gear, "Controls", "TouchScreen"]),
        new("StateTouchLocMenu", [Gear, "Controls", "Touch Locators"], NeedsLink: true),
        new("StateDebugMenu", [Gear, Debug]),
        new("StatePerfMenu", [Gear, Debug, "Console Info..."], NeedsLink: true),
        new("StateConsoleLog", [Gear, Debug, "Console Log..."], NeedsLink: true),
        new("StateServerIPMenu", [Gear, Debug, "Server IP:"]),
        new("StateButtonEditMenu", [Gear, Debug, "Button Edit Menu"]),
    ];

    [Theory]
    [InlineData("en-us", DeviceOrientation.LandscapeLeft, true)]
    [InlineData("en-us", DeviceOrientation.Portrait, true)]
    [InlineData("en-us", DeviceOrientation.LandscapeRight, false)]
    [InlineData("de-de", DeviceOrientation.LandscapeLeft, true)]
    [InlineData("de-de", DeviceOrientation.Portrait, true)]
    [InlineData("pl-pl", DeviceOrientation.LandscapeLeft, true)]
    [InlineData("pl-pl", DeviceOrientation.Portrait, true)]
    [InlineData("pl-pl", DeviceOrientation.PortraitUpsideDown, false)]
    public void EveryPageIsReachedFitsAndLeadsBack(string language, DeviceOrientation orientation, bool isConnected)
    {
        // Searching yields a rig with a silent console, so the stops that need a link are left out
        // below and no activities are compared.
        using var rig = isConnected ? InGame() : Searching();
        if (isConnected)
        {
            rig.Send(Code.GameMenuActivity, (byte)GameMenuAction.Enable);
            rig.Send(Code.OptionalPerfSliders, 0xFF, 0);
        }

        rig.Root.SetLanguage(HalvoControllerSys.dictLanguageInfo[language]);
        rig.Turn(orientation);
        rig.SwitchOnDebugMenu();
        // The state beneath the menu, which closing the menu must bring back after every stop.
        string? covered = rig.State;
        var faults = new List<string>();
        // Index runs before Where, so a stop keeps its number in the screenshot names whether or
        // not others are skipped.
        foreach (var (number, stop) in Stops.Index().Where(entry => isConnected || !entry.Item.NeedsLink))
        {
            rig.OpenMenu();
            var trail = new Stack<string?>();
            foreach (string step in stop.Path)
            {
                // The page is noted before each step, so popping gives the way back in reverse.
                // For Gear, Effects, Globe the trail pops StateEffectsMenu, PreferencesMenu,
                // StateHomeMenu.
                trail.Push(rig.Page);
                rig.Follow(step);
            }

            Assert.Equal(stop.Page, rig.Page);
            // Faults are gathered and asserted only after the walk, so one run reports those of
            // all its stops. AddRange runs the iterator at once, while the page still shows.
            faults.AddRange(LayoutFaults(rig.List!).Select(fault => $"{stop.Page}: {fault}"));
            rig.Screenshot($"menu-{language}-{orientation}-{number:D2}-{stop.Page}");
            while (trail.TryPop(out string? page))
            {
                LeavePage(rig);
                Assert.Equal(page, rig.Page);
            }

            rig.Choose(TSListScroll.idClose);
            Assert.Equal(covered, rig.State);
            if (isConnected)
            {
                // Sign Out, with "01 05", expects 05 01 05 00. A stop without activities leaves
                // two spaces in a row, and dropping empty entries reduces it to 05 00.
                var activities = $"05 {stop.Activities} 00".Split(' ', StringSplitOptions.RemoveEmptyEntries);
                string expected = string.Join(' ', activities.Select(action => $"HomeMenuActivity({action})"));
                // Heard clears the history after reading it, so the next stop is compared with its
                // own events alone.
                Assert.Equal(expected, rig.Heard(Code.HomeMenuActivity));
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
        Assert.Empty(rig.Log.Errors);
        Assert.False(rig.Log.Has("***Missing"));
    }

    [Fact]
    public void WithoutAConsoleThePagesOfferOnlyWhatTheControllerCanDoAlone()
    {
        using var rig = Searching();
        rig.OpenMenu();
        // Sorted, so the order on the screen does not matter here, whereas the item texts below
        // are compared in list order.
        Assert.Equal(["Console", "Menu"], rig.Texts.Order());
        (string[] Path, string[] Items)[] pages =
        [
            (["Console"], ["Not connected to a console."]),
            ([Gear], ["Controls", "Effects", "System"]),
            ([Gear, "Controls"], ["Indicators", "Disc Input", "Touch Screen"]),
            ([Gear, "Effects", "Audio"], ["Mute controller: Off"]),
            ([Gear, "Effects", "Lights"], ["Brightness", "Controller Buttons", "Controller Disc"]),
        ];
        foreach (var (path, items) in pages)
        {
            rig.Follow(path);
            Assert.Equal(items, rig.ItemTexts);
            // OpenMenu presses home once more and asserts StateHomeMenu, so each path starts from
            // the menu's first page however deep the last one went.
            rig.PressHome();
            rig.OpenMenu();
        }
    }

    private static void LeavePage(Rig rig)
    {
        // A confirmation page is left by its own No item, other pages by going back.
        if (rig.Page == "StateConfirmMenu")
        {
            rig.Follow("No");
        }
        else
        {
            rig.Back();
        }
    }

    /// <summary>Texts that leave the panel or their button, items that overlap, and items that a page's edge cuts.</summary>
    private static IEnumerable<string> LayoutFaults(TSListScroll list)
    {
        const float Tolerance = 1;
        // Carries a rectangle from its owner's space through world space into the list's, so that
        // boxes and texts of different items can be compared. Only two corners are mapped, which
        // holds as long as neither space is rotated against the other.
        Rect InList(UiRect owner, Rect rect)
        {
            Vector2 Map(Vector2 corner) => list.UiRect.WorldToLocal(Vector2.Transform(corner, owner.LocalToWorld));
            return new Rect(Map(rect.Min), Map(rect.Max) - Map(rect.Min));
        }

        var page = list.scrollView.Size;
        var placed = new List<(string Text, Rect Area)>();
        foreach (var item in list.Items.Where(item => item.SceneObject.IsActive))
        {
            var (box, text) = (InList(item.UiRect, item.UiRect.Rect), InList(item.uiText.UiRect, item.uiText.TextRect));
            // An item without a backing is measured by its text, since its box may be larger than
            // what shows; one without text falls back to its box.
            var area = item.isUnBacked && item.GetText().Length > 0 ? text : box;
            // X is measured from the middle of the page, and Y falls from 0 at the top of the
            // first page. Top and bottom edges, each drawn in by the tolerance, must land on the
            // same page: at a page height of 400, an item from -390 to -450 gives 0 and 1 and is
            // cut, while one from -400 to -480 gives 1 and 1.
            if (Math.Max(-area.X, area.XMax) > page.X / 2 + Tolerance
                || MathF.Floor((Tolerance - area.YMax) / page.Y) != MathF.Floor((-area.Y - Tolerance) / page.Y))
            {
                yield return $"'{item.GetText()}' is cut off";
            }

            if (item.isBacked && (text.Width > box.Width + Tolerance || text.Height > box.Height + Tolerance))
            {
                yield return $"'{item.GetText()}' overflows its button";
            }

            foreach (var other in placed)
            {
                // The size of the common area, negative along an axis where there is a gap: spans
                // 0 to 100 and 90 to 200 share 10. Both axes must exceed the tolerance, so items
                // that merely touch pass.
                var shared = Vector2.Min(area.Max, other.Area.Max) - Vector2.Max(area.Min, other.Area.Min);
                if (shared is { X: > Tolerance, Y: > Tolerance })
                {
                    yield return $"'{item.GetText()}' overlaps '{other.Text}'";
                }
            }

            // Added after the comparison, so an item never meets itself and each pair is looked at
            // once.
            placed.Add((item.GetText(), area));
        }
    }

    /// <summary>
    /// Path holds icons and text keys for Follow, and Page the state name expected at its end.
    /// Activities are hex codes separated by spaces, compared only when connected.
    /// </summary>
    private sealed record Stop(string Page, string[] Path, bool NeedsLink = false, string Activities = "");
}
