/*
 * Checks which soft buttons appear for an orientation and a button count, which logical button
 * each stands for, and how an edited layout is kept. Tests work on a SurfaceStage: they change the
 * layout or the orienter, step a frame and read the buttons back. Those about storage open a
 * second stage on the same folder after disposing of the first, which plays the part of a restart.
 * PressByFinger and IsPressedByKey turn one input into the logical button it reaches, and leave
 * that input released for the next call.
 */
using Kesp.Engine;
using Kesp.Harness;
using static Kesp.Engine.DeviceOrientation;
using static Kesp.Tests.SurfaceStage;

namespace Kesp.Tests;

public sealed class ButtonLayoutTests
{
    /// <summary>
    /// Indexed by logical button, not by soft button; PressByFinger looks its result up here.
    /// </summary>
    private static readonly Color[] DefaultColors = [new(0, 126 / 255f, 1), new(1, 0, 0), new(1, 0.92f, 0.016f), new(0, 1, 0)];

    /// <param name="hidden">The layout indices that the user hides in the editor first.</param>
    [Theory]
    [InlineData]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    [InlineData(1, 2, 3, 4, 5, 6)]
    public void EveryButtonInUseShowsOnceInItsColourAndIsPressedByFingerAndKey(params int[] hidden)
    {
        using var stage = new SurfaceStage();
        stage.Layout.EnableAll();
        // Ghosting marks the buttons and DisableGhosted then takes them out of use, so the marks
        // must come first and EnableAll before both.
        Array.ForEach(hidden, stage.Layout.GhostButton);
        stage.Layout.DisableGhosted();

        // The count changes first in one pass, the orientation in the other.
        foreach (bool turnsLast in (bool[])[true, false])
        {
            foreach (var (orientation, count) in from o in Orientations from n in Enumerable.Range(0, 5) select (o, n))
            {
                // When the turn is to come last, the stage first goes to the orientation a quarter
                // turn on. The second Turn is then a real change, made with the new count already
                // in place.
                stage.Turn(turnsLast ? orientation.Turned(1) : orientation);
                stage.Orienter.UpdateNumButtonsUsed(count);
                if (turnsLast)
                {
                    stage.Turn(orientation);
                }

                stage.Step();
                // Pressing the shown buttons must give 0 to count - 1 with no gap and no repeat.
                // Order is needed because screen order differs from logical order, and a count of
                // 0 expects nothing shown.
                Assert.Equal(Enumerable.Range(0, count), stage.ShownButtons.Select(soft => PressByFinger(stage, soft)).Order());
                // Tries all four keys, so those at or above the count are also shown to do
                // nothing.
                Assert.Equal(Enumerable.Range(0, count), Enumerable.Range(0, 4).Where(key => IsPressedByKey(stage, key)));
            }
        }
    }

    /// <summary>
    /// Labels read as soft button, colon, text. "4:0" says that soft button 4 stands for logical
    /// button 0.
    /// </summary>
    [Theory]
    [InlineData(LandscapeLeft, 1, "0:0")]
    [InlineData(LandscapeLeft, 4, "2:2 3:3 4:0 5:1")]
    [InlineData(LandscapeRight, 3, "3:2 4:1 5:0")]
    [InlineData(Portrait, 3, "0:0 1:1 2:2")]
    public void TheOrientationDecidesWhichSoftButtonStandsForWhich(DeviceOrientation orientation, int count, string labels)
    {
        using var stage = new SurfaceStage();
        stage.Orienter.UpdateNumButtonsUsed(count);
        stage.Turn(orientation);
        // Five is beyond the four logical buttons. The expected labels still fit the earlier
        // count, so this call must change nothing.
        stage.Orienter.UpdateNumButtonsUsed(5);
        Assert.Equal(labels, string.Join(' ', stage.ShownButtons.Select(i => $"{i}:{stage.Soft[i].textLabel!.Text}")));
    }

    [Fact]
    public void ADoubleLendsItsPressAndLocusWithoutTouchingTheOtherRecord()
    {
        using var stage = new SurfaceStage();
        stage.Orienter.UpdateNumButtonsUsed(2);
        stage.Step();
        // In this orientation soft button 4 doubles for logical button 0. Pressing 32 pixels left
        // of its centre gives a locus of -0.5, so the locus reaches -1 at 64 pixels.
        stage.Press(stage.PointOf(stage.Soft[4]) - new Vector2(32, 0));
        AssertNear(new(-0.5f, 0), stage.Orienter.GetLogicalButton(0).locus, 0.03f);
        Assert.False(stage.Soft[0].button.isPressed);
    }

    [Fact]
    public void TheEditorShowsAllAndAHiddenButtonGivesWayToItsDoubleAcrossARestart()
    {
        using var data = new TempFolder();
        using (var stage = new SurfaceStage(data.Path))
        {
            stage.Layout.EnableAll();
            stage.Turn(LandscapeRight);
            Assert.Equal([0, 1, 2, 3, 4, 5], stage.ShownButtons);
            // This tap selects soft button 4. The tap on the home button that follows must not
            // replace the selection, since lastButtonSelected is what gets ghosted.
            stage.Tap(stage.PointOf(stage.Soft[4]));
            stage.Tap(stage.PointOf(stage.Home));
            stage.Layout.GhostButton(stage.Layout.lastButtonSelected);
            stage.Step();
            Assert.Equal(0.4f, stage.Soft[4].imageButton.Color.A);
            stage.Layout.SaveLocations();
        }

        using var restarted = new SurfaceStage(data.Path);
        // The stored layout alone shows nothing; buttons appear once a count is given.
        Assert.Empty(restarted.ShownButtons);
        restarted.Orienter.UpdateNumButtonsUsed(2);
        // Soft buttons 4 and 5 would normally stand for logical 0 and 1 here. With 4 hidden, its
        // double 0 steps in while 5 stays.
        Assert.Equal([0, 5], restarted.ShownButtons);
    }

    [Theory]
    [InlineData(LandscapeLeft)]
    [InlineData(Portrait)]
    public void ADragIsUndoneUnlessSavedAndThenOutlastsARestart(DeviceOrientation orientation)
    {
        using var data = new TempFolder();
        Vector2 moved;
        using (var stage = new SurfaceStage(data.Path))
        {
            stage.Turn(orientation);
            stage.Layout.EnableAll();
            stage.Layout.EditLocations(true);
            stage.Step();
            var start = stage.PointOf(stage.Soft[2]);
            moved = start + new Vector2(60, -12);

            // A finger that came down earlier, elsewhere, has no say in the drag.
            stage.Press(stage.PointOf(stage.Touchpad), finger: 7);
            stage.Swipe(start, moved);
            // Loading brings back the stored places, which drops the unsaved drag. The same swipe
            // is then repeated and saved.
            stage.Layout.LoadLocations();
            AssertNear(start, stage.PointOf(stage.Soft[2]));

            stage.Swipe(start, moved);
            stage.Layout.SaveLocations();
        }

        using var restarted = new SurfaceStage(data.Path);
        // A new stage starts in LandscapeLeft, so it must be turned before its places can be
        // compared with those of the portrait case.
        restarted.Turn(orientation);
        AssertNear(moved, restarted.PointOf(restarted.Soft[2]), 0.1f);
    }

    [Fact]
    public void AButtonThatPortraitWouldShiftOffTheScreenStopsAtItsEdge()
    {
        using var stage = new SurfaceStage();
        stage.Soft[2].MoveTo(new(0.2f, 0.9f, 0.3f, 1));
        stage.Layout.SaveLocations();
        stage.Turn(Portrait);
        Assert.Equal(0, stage.Soft[2].screenPixelsRect.X, 0.01f);
    }

    [Theory]
    [InlineData("ButtonSettingsFactoryVersion", 2f)]
    [InlineData("0z", 0.9f)]
    [InlineData("5x", "left")]
    [InlineData("5x", null)]
    [InlineData("5z", 7f)]
    [InlineData("5y", -3f)]
    [InlineData("5w", 0.1f)]
    public void AStoredLayoutThatIsOutdatedUnreadableOrOutOfRangeGivesWayToTheFactorys(string key, object? value)
    {
        using var data = new TempFolder();
        using (var stage = new SurfaceStage(data.Path))
        {
            // Saves a layout that differs from the factory's, with 0 in place of 0.6, so that
            // falling back can be told from loading.
            stage.Soft[0].MoveTo(new(0, 0, 0.1f, 0.1f));
            stage.Layout.SaveLocations();
            var store = stage.Scene.Preferences;
            // A boxed float is stored as it is, while text and null become NaN. For text, the
            // string then replaces the NaN under the same key.
            store.SetFloat(key, value as float? ?? float.NaN);
            if (value is string text)
            {
                store.SetString(key, text);
            }
        }

        using var restarted = new SurfaceStage(data.Path);
        // One bad entry rejects the whole layout: soft button 0 returns to 0.6 even when the
        // spoiled key is one of those starting with 5.
        Assert.Equal(0.6f, restarted.Soft[0].anchors.X);
        // Reads the preferences too, so a spoiled "5x" must have been replaced in the store and
        // not merely passed over in memory.
        Assert.Equal((0.6f, 0.9f), (restarted.Scene.Preferences.GetFloat("1x"), restarted.Scene.Preferences.GetFloat("5x")));
    }

    /// <summary>Gives the one logical button that it presses.</summary>
    private static int PressByFinger(SurfaceStage stage, int soft)
    {
        stage.Press(stage.PointOf(stage.Soft[soft]));
        // Single fails on no button as well as on two, so a press that leaks to a second logical
        // button is caught.
        int logical = Assert.Single(stage.PressedLogicalButtons);
        stage.Lift();
        Assert.Empty(stage.PressedLogicalButtons);
        Assert.Equal(DefaultColors[logical], stage.Soft[soft].imageButton.Color);
        return logical;
    }

    private static bool IsPressedByKey(SurfaceStage stage, int key)
    {
        stage.Device.Input.ReportButton(VirtualControls.Actions[key], true);
        stage.Step();
        int[] pressed = stage.PressedLogicalButtons;
        stage.Device.Input.ReportButton(VirtualControls.Actions[key], false);
        // Lets the release take effect, or the key would still count as down when the next one is
        // tried.
        stage.Step();
        // Passes on an empty list, so a key that is not in use yields false instead of a failure.
        Assert.All(pressed, logical => Assert.Equal(key, logical));
        return pressed.Length > 0;
    }
}
