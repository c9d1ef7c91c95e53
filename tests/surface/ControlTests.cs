/*
 * Exercises the single controls of the surface: button states, finger tracking, disc, touch dot,
 * touchpad gestures and home button. Input enters as simulated fingers or as reported axes, and
 * the tests read it back from the controls, most of them after stepping frames. Each test has a
 * stage of its own. The last one sets many controls going together and checks that a frame
 * allocates no memory.
 */
using Kesp.Engine;
using Kesp.Halvo;
using static Kesp.Engine.DeviceOrientation;
using static Kesp.Tests.SurfaceStage;

namespace Kesp.Tests;

public sealed class ControlTests : IDisposable
{
    private readonly SurfaceStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void AButtonStateGoesThroughItsEdgesAndCountsATapBetweenFrames()
    {
        var state = new ButtonState();
        bool[] input = [false, true, true, false, false];
        // One value per frame. Each change of input gives an edge state for a single frame, before
        // the steady one follows.
        Assert.Equal(["up", "depressed", "down", "released", "up"], input.Select(down =>
        {
            state.UpdateFrameState(down);
            return state.ToString();
        }));

        // The press and the release both happen before the next frame update. The state therefore
        // stays up throughout, yet the release must be counted, or a quick tap would be lost.
        state.downVolatile = true;
        Assert.True(state.willDepress);
        state.downVolatile = false;
        state.UpdateFrameState();
        Assert.Equal((true, 1), (state.stillUp, (int)state.numReleases));
    }

    [Fact]
    public void AFingerThatSlidesOffAButtonReleasesItAndReachesNothingElse()
    {
        stage.Orienter.UpdateNumButtonsUsed(1);
        stage.Step();
        var soft = stage.Soft[0];
        stage.Press(stage.PointOf(soft) + new Vector2(32, 0));
        Assert.True(soft.button.state.depressed);
        Assert.Same(Pressed, soft.imageButton.Sprite);
        AssertNear(new(0.5f, 0), soft.button.locus, 0.03f);

        // The finger belongs to the button it came down on. Leaving it releases that button, and
        // the touchpad below does not take the finger over.
        stage.MoveTo(stage.PointOf(stage.Touchpad));
        Assert.True(soft.button.state.released);
        Assert.Same(Normal, soft.imageButton.Sprite);
        Assert.Equal(0, stage.Touchpad.numTouches);
    }

    [Fact]
    public void AThirdFingerWaitsUntilATrackedOneLifts()
    {
        stage.Press(stage.PointOf(stage.Disc), finger: 1);
        stage.Press(stage.PointOf(stage.Home), finger: 2);
        stage.Press(stage.PointOf(stage.Touchpad), finger: 3);
        // Two fingers are tracked at once, so the third reaches nothing although it is on the
        // touchpad.
        Assert.Equal((true, true, 0), (stage.Disc.hasInput, stage.Home.button.isPressed, stage.Touchpad.numTouches));

        // Frees a place, and the waiting finger is picked up where it lies, without a new press.
        stage.Lift(finger: 1);
        Assert.Equal((false, 1), (stage.Disc.hasInput, stage.Touchpad.numTouches));
        AssertNear(new(0.5f), stage.Touchpad.touches[0].position);
    }

    [Fact]
    public void FingerIdsRunFrom1To254AndStartAgain()
    {
        var ids = new List<int>();
        for (int i = 0; i < 256; i++)
        {
            stage.Press(stage.PointOf(stage.Touchpad));
            stage.Step();
            ids.Add(stage.Touchpad.touches[0].fingerID);
            stage.Lift();
        }

        // Neither 0 nor 255 is handed out. After 254 presses the count begins again, so the 255th
        // and 256th get 1 and 2.
        Assert.Equal([.. Enumerable.Range(1, 254), 1, 2], ids);
    }

    [Theory]
    [InlineData(LandscapeLeft, 1, 0.5f)]
    [InlineData(LandscapeRight, -1, -0.5f)]
    [InlineData(Portrait, 0.5f, -1)]
    [InlineData(PortraitUpsideDown, -0.5f, 1)]
    public void TheDiscReadsAsThePlayerSeesItByFingerAndByKeys(DeviceOrientation orientation, float x, float y)
    {
        stage.Turn(orientation);
        // A distance of 0.336 of the disc's width from the centre reads as 1, so this offset
        // stands for (1, 0.5) on an unturned screen. The other cases expect the same point turned
        // with the device.
        var offset = new Vector2(1, 0.5f) * stage.Disc.UiRect.Size.X * 0.336f;
        stage.Press(stage.PointOf(stage.Disc) + offset);
        AssertNear(new(x, y), stage.Disc.discOriented);

        // The finger goes to the screen's corner, far outside the disc, and still steers it. The
        // reading is not cut off at length 1.
        stage.MoveTo(Vector2.Zero);
        Assert.True(stage.Disc.discOriented.Length() > 5);
        stage.Lift();

        stage.Device.Input.ReportAxis(VirtualControls.Horizontal, x);
        stage.Device.Input.ReportAxis(VirtualControls.Vertical, y);
        stage.Step(2);
        // Axes are taken as the player's own directions, so x and y come back unchanged in all
        // four orientations, with a fixed pressure of 0.5.
        Assert.Equal((new Vector2(x, y), 0.5f), (stage.Disc.discOriented, stage.Disc.discPressure));
        // The arrow turns with the screen, so it shows the unturned direction in each case: the
        // arc tangent of 0.5 / 1 is 26.57 degrees.
        Assert.Equal(26.57f, stage.Arrow.touchRotator.Rotation, 0.01f);
    }

    /// <summary>
    /// The limit itself does not count: exactly 0.5 is no input.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.6f, true)]
    public void AnAxisCountsBeyondHalfWay(float axis, bool hasInput)
    {
        stage.Device.Input.ReportAxis(VirtualControls.Horizontal, axis);
        stage.Step();
        Assert.Equal(hasInput, stage.Disc.hasInput);
    }

    [Fact]
    public void TheDiscPictureDarkensAndFollowsTheFingerTheShortWayRound()
    {
        var center = stage.PointOf(stage.Disc);
        stage.Press(center + new Vector2(-80, 80));
        stage.Step();
        // The finger's angle goes from 135 to -135 degrees, across the seam at 180. The short way
        // is 90 degrees; a plain subtraction would give -270.
        stage.MoveTo(center + new Vector2(-80, -80));
        // The picture follows gradually, so it gets time to arrive.
        stage.Wait(4);
        Assert.Equal(90, stage.Disc.imageDisc.UiRect.Rotation, 0.5f);
        Assert.Equal(Color.Grey, stage.Disc.imageDisc.Color);

        stage.Lift();
        stage.Step();
        Assert.Equal(Color.White, stage.Disc.imageDisc.Color);
    }

    [Fact]
    public void TheDotLiesUnderTheFingerAndFadesAfterIt()
    {
        var dot = stage.Dot.touchImage;
        Assert.False(dot.Enabled);
        stage.Press(new Vector2(400, 200));
        stage.Step();
        AssertNear(new(400, 200), stage.PointOf(dot));

        stage.Lift();
        // Nine steps after the finger lifts the dot is half faded, and ten more see it switched
        // off.
        stage.Step(9);
        Assert.Equal(0.5f, dot.Color.A, 0.01f);
        stage.Step(10);
        Assert.False(dot.Enabled);

        stage.Host.isTouchscreenIndicatorOn = false;
        stage.Tap(new Vector2(400, 200));
        Assert.False(dot.Enabled);
    }

    [Fact]
    public void TwoFingersRotateAndZoomUntilOneLifts()
    {
        var seen = new List<string>();
        var gestures = stage.Touchpad.gestures;
        gestures.onRotateBegin += rotate => seen.Add($"begin {rotate.initial:F0}");
        gestures.onRotate += rotate => seen.Add($"turn {rotate.delta:F0}");
        gestures.onZoomEnd += zoom => seen.Add($"end {zoom.current / zoom.initial:F0}");
        var area = stage.Touchpad.screenPixelsRect;
        stage.Press(area.Center, finger: 1);
        stage.Press(area.Center + area.Size * new Vector2(0.1f, 0), finger: 2);
        // Seen from finger 1, finger 2 moves from 0.1 to the right to 0.3 above. That is a turn of
        // 90 degrees and a distance three times as long, which gives the last two entries.
        stage.MoveTo(area.Center + area.Size * new Vector2(0, 0.3f), finger: 2);
        stage.Lift(finger: 1);
        Assert.Equal(["begin 0", "turn 90", "end 3"], seen);
    }

    [Fact]
    public void ASimulatedStepReportsTwoTouchesAtMost()
    {
        ScreenInput.TouchData[] reported = [];
        // The range makes a copy of the array, so the recorded touches can't change if the sender
        // reuses its buffer.
        stage.Touchpad.onTouchUpdate += (count, touches) => reported = touches[..count];
        // The third number is the pressure. Four presses go in, and the first two must come out in
        // order.
        stage.Touchpad.SimulatePress([new(0.1f, 0.2f, 1), new(0.3f, 0.4f, 0.5f), Vector3.One, Vector3.One]);
        Assert.Equal([new(new(0.1f, 0.2f), 1, 0), new(new(0.3f, 0.4f), 0.5f, 0)], reported);
    }

    [Fact]
    public void TheHomeButtonStaysUprightAndItsBackIconWigglesToRest()
    {
        stage.Turn(PortraitUpsideDown);
        Assert.Equal(-90, stage.Home.imageButton.UiRect.Rotation);

        var icon = stage.Home.iconImage;
        stage.Host.ShowHomeMenu(true);
        stage.Wait(0.125);
        Assert.Same(stage.Home.spriteBackIcon, icon.Sprite);
        // An eighth of a second in, the icon is near the far end of a swing; two seconds later it
        // must be level.
        Assert.InRange(icon.UiRect.Rotation, 40, 45);
        stage.Wait(2);
        Assert.Equal(0, icon.UiRect.Rotation, 0.001f);
    }

    [Fact]
    public void AFrameOfPlayAllocatesNothing()
    {
        stage.Orienter.UpdateNumButtonsUsed(4);
        stage.Orienter.SetButtonPingPong(0, Color.White, Color.Black, 0.1f, 0.1f, 0.1f, 0.1f, ColorSeeSaw.TransitionKind.fullSin);
        stage.Ring.crawlerRingLeds.Start(0, 0.05f, 1);
        stage.Host.micRecorder.StartBuffering(22050);
        stage.Press(stage.PointOf(stage.Disc) + new Vector2(50), finger: 1);
        stage.Press(stage.PointOf(stage.Touchpad), finger: 2);
        // Runs the frames first, so that buffers and objects made on first use exist before the
        // count begins.
        stage.Step(30);

        // Counts this thread's allocations alone, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        stage.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
