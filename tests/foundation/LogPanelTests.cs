/*
 * Drives the log panel and the log overlay as a user would and checks both the picture and the
 * switches behind it. PanelStage sets the orientation, adds a backdrop and the panel, and runs two
 * frames so that labels exist. Tests then look up labels by their text, tap or swipe at their
 * place, and read the static CondLog switches. Those belong to the process, hence the base class
 * that restores them.
 */
using Kesp.Engine;
using Kesp.Harness;
using Kesp.Utils;

namespace Kesp.Tests;

public sealed class LogPanelTests : LogSwitchTest
{
    [Theory]
    [InlineData(DeviceOrientation.LandscapeLeft)]
    [InlineData(DeviceOrientation.LandscapeRight)]
    [InlineData(DeviceOrientation.Portrait)]
    [InlineData(DeviceOrientation.PortraitUpsideDown)]
    public void ItStandsUprightAndSavesAClickAtOnce(DeviceOrientation orientation)
    {
        using var stage = new PanelStage(orientation);
        Vector2 title = stage.InWindow("Conditional Log Control"), below = stage.InWindow("Hide Acks");
        // Upright in the window means the same left edge and a later row further down, however the
        // device is held.
        Assert.Equal(title.X, below.X, 1f);
        Assert.InRange(title.Y, 0, below.Y - 100);

        stage.Click("Hide Acks");
        stage.Screenshot($"log-panel-{orientation}");
        Assert.False(CondLog.isHideAcks);
        // The file is read while the stage is still running, so the click itself must have saved
        // it.
        Assert.Contains("~HideAcks:0|", File.ReadAllText(Path.Combine(stage.Device.DataFolder, "preferences.json")));

        stage.Click("Conditional Log Control");
        Assert.False(stage.Panel.Enabled);
        Assert.Empty(stage.Shown());
    }

    [Fact]
    public void AnOpenListPushesTheRestDownUntilAnItemIsChosen()
    {
        using var stage = new PanelStage();
        // Anchored positions grow upwards, so the sign is turned to give the distance from the
        // top.
        float Top(string text) => -stage.Find(text)!.UiRect.AnchoredPosition.Y;
        Assert.Equal(492, Top("Detail Level"));
        // Clicking the current value opens its list, which moves the next row down by 764 - 492 =
        // 272 until a choice closes it.
        stage.Click("sporadic");
        stage.Screenshot("log-panel-list");
        Assert.Equal(764, Top("Detail Level"));
        stage.Click("spam");
        Assert.Equal(CondLog.Frequency.spam, CondLog.frequencyMax);
        Assert.Equal(492, Top("Detail Level"));
    }

    [Fact]
    public void DraggingScrollsAndClicksNothing()
    {
        using var stage = new PanelStage();
        var row = stage.PointOf(stage.Find("Hide Acks")!);
        stage.Swipe(row, row + new Vector2(0, 100));
        // The finger moves in screen units and the panel scrolls in its own, hence the division by
        // the scale.
        Assert.Equal(100 / stage.Find("Hide Acks")!.UiRect.WorldScale.Y, stage.Panel.scrollPositionCondLogGui.Y, 1f);
        Assert.True(CondLog.isHideAcks);

        // Here a drag down leads to the end, unlike one across the rows, and it stops where the
        // last 1000 units are in view.
        stage.Swipe(new Vector2(550, 300), new Vector2(550, -600));
        Assert.Equal(stage.Panel.scrollHeightCondLogGui - 1000, stage.Panel.scrollPositionCondLogGui.Y);
    }

    [Fact]
    public void LoggersShowUnderTheirClassAndObjectWhileThoseAreOn()
    {
        using var stage = new PanelStage();
        var clog = new CondLog("Wires", stage.Scene.Root.CreateChild("Left Lamp").Add(new Lamp()), "Fuse");
        // The logger's row can be clicked only after its class has been switched on.
        stage.Click("Lamp");
        stage.Click("Wires: Fuse");
        stage.Screenshot("log-panel-classes");
        Assert.True(CondLog.IsOn(clog));

        stage.Click("Left Lamp");
        Assert.False(CondLog.IsOn(clog));
        Assert.Null(stage.Find("Wires: Fuse"));

        stage.Click("Show Category Labels");
        stage.Click("Show Name Spaces");
        stage.Click("Master Toggle");
        // With the master switch off this click must do nothing. The class was switched on above,
        // so a click that worked would turn it off.
        stage.Click("Class: Kesp.Tests.LogPanelTests+Lamp");
        stage.Screenshot("log-panel-greyed");
        Assert.True(clog.typeInfo.isOn);
    }

    [Fact]
    public void AtRestItNeitherAllocatesNorRepaints()
    {
        using var stage = new PanelStage();
        stage.Scene.Root.Add(new LogOverlay { IsShown = true });
        PlatformLog.Info("a line");
        // The list stays open and the overlay has a line, so the frame measured is not an empty
        // one. The steps after it let the layout settle.
        stage.Click("sporadic");
        stage.Step(3);
        long picture = stage.Scene.PictureVersion, memory = GC.GetAllocatedBytesForCurrentThread();
        stage.Scene.RunFrame();
        Assert.Equal((picture, memory), (stage.Scene.PictureVersion, GC.GetAllocatedBytesForCurrentThread()));
    }

    [Theory]
    [InlineData(DeviceOrientation.LandscapeLeft)]
    [InlineData(DeviceOrientation.Portrait)]
    public async Task TheLogOverlayShowsTheLastLinesOfTheChosenLevels(DeviceOrientation orientation)
    {
        using var stage = new PanelStage(orientation);
        stage.Panel.Enabled = false;
        var overlay = stage.Scene.Root.Add(new LogOverlay());
        // Logged from another thread before the overlay has run a frame, and still expected at the
        // end.
        await Task.Run(() => PlatformLog.Error("early, from another thread\nwith a second line"));
        for (int i = 0; i < 100; i++)
        {
            PlatformLog.Info($"line {i}: {string.Concat(Enumerable.Repeat("and so on ", i % 3 * 6))}".Trim());
        }

        PlatformLog.Warning("newest");
        stage.Step();
        Assert.Empty(stage.Shown());

        overlay.IsShown = true;
        stage.Step();
        stage.Screenshot($"log-overlay-{orientation}");
        Assert.True(stage.InWindow("line 99:").Y < stage.InWindow("newest").Y);
        Assert.Null(stage.Find("line 0:"));

        overlay.ShowInfo = false;
        stage.Step();
        // The early error outlives a hundred later infos, and its second line is shortened to an
        // ellipsis.
        Assert.Equal(["newest", "early, from another thread…"], stage.Shown().Select(label => label.Text));
    }

    private sealed class Lamp : Component;

    private sealed class PanelStage : Stage
    {
        public PanelStage(DeviceOrientation orientation = DeviceOrientation.LandscapeLeft)
        {
            Device.Motion.Orientation = orientation;
            Scene.Screen.CreateChild("Backdrop").Add(new Image { Color = Color.Grey }).UiRect.Fill();
            Panel = Scene.Root.Add(new CondLogOnGUI());
            Step(2);
        }

        public CondLogOnGUI Panel { get; }

        public IEnumerable<Label> Shown() =>
            Scene.Screen.Subtree().SelectMany(o => o.Components).OfType<Label>().Where(l => l.IsRunning);

        /// <summary>
        /// When a text is shown twice, the last one in the tree is taken.
        /// </summary>
        public Label? Find(string text) => Shown().LastOrDefault(label => label.Text == text);

        /// <summary>Where the text begins, y down.</summary>
        public Vector2 InWindow(string text)
        {
            var rect = Find(text)!.UiRect;
            return Vector2.Transform(rect.Rect.Min, rect.LocalToWorld * Window.Mapping.ScreenToWindow);
        }

        /// <summary>A row that is out of sight is searched from the top, in landscape left.</summary>
        public void Click(string text)
        {
            bool IsInReach() => Find(text)?.UiRect.AnchoredPosition.Y is < 0 and > -940;
            for (int i = 0; i < 100 && !IsInReach(); i++)
            {
                // The first swipe is long enough to reach the top from anywhere; the later ones
                // move down 300 screen units at a time until the row is in reach.
                Swipe(new Vector2(200, 100), new Vector2(200, i == 0 ? -50000 : 400), frames: 1);
            }

            Tap(PointOf(Find(text)!));
            Step();
        }
    }
}
