/*
 * Checks which widget receives which touch event when simulated fingers press, move and lift.
 * Tests place Recorder widgets on the page through Add, drive fingers through the stage, and
 * compare the strings that the recorders append, in order, to one shared list. The dispatcher runs
 * in the late update of the stage's host, so a gesture reaches a widget only when a frame passes.
 * xUnit builds a new instance for each test case, so the stage and the list start fresh for every
 * row.
 */
using Kesp.Engine;
using Kesp.Halvo;

namespace Kesp.Tests;

public sealed class TouchDispatchTests : IDisposable
{
    private readonly TouchUiStage stage = new();
    private readonly List<string> calls = [];

    /// <summary>
    /// Add hangs its widgets under the page mode by default, so that mode must be the shown one
    /// before a test touches anything.
    /// </summary>
    public TouchDispatchTests() => stage.Host.ChangeMode(TouchUiStage.PageMode);

    private string Calls => string.Join(", ", calls);

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Widgets are 40 wide, so a covers -70 to -30, b covers 30 to 70, and 0 falls in the gap. A
    /// finger that slides from a to b makes a lose it and b gain it, but b is not clicked because
    /// the press began elsewhere. With capture, a keeps the finger and is clicked even though it
    /// lifts over b.
    /// </summary>
    [Theory]
    [InlineData(false, -50, -48, "a press, a drag, a click, a release")]
    [InlineData(false, -50, 50, "a press, a lose, b gain, b release")]
    [InlineData(false, 0, 50, "b gain, b release")]
    [InlineData(false, -50, 0, "a press, a lose")]
    [InlineData(true, -50, 50, "a press, a drag, a click, a release")]
    public void TellsEachWidgetWhatTheFingerDid(bool captures, float from, float to, string expected)
    {
        Add("a", -50).doesPressCaptureDrag = captures;
        Add("b", 50);
        stage.Press(stage.At(from, 0));
        stage.Step(3);
        stage.MoveTo(stage.At(to, 0));
        stage.Lift();
        Assert.Equal(expected, Calls);
    }

    [Fact]
    public void TheLastAndDeepestEnabledWidgetIsHit()
    {
        Add("under", 50);
        var over = Add("over", 50);
        // The holder has no widget of its own, so the hit test has to look through it to find the
        // child.
        var holder = over.SceneObject.CreateChild("Plain holder");
        holder.UiRect.AnchoredPosition = new Vector2(10, 0);
        // The holder's centre is at 50 + 10 = 60, which puts the child at 65, covering 61 to 69. A
        // tap at 65 therefore meets all three widgets, while one at 55 misses the child.
        Add("child", 5, holder, size: 8);
        stage.Tap(stage.At(65, 0));
        stage.Tap(stage.At(55, 0));
        // Disabling a widget takes its descendants out of the hit test too: the same tap at 65 now
        // passes by the child and lands on the sibling below.
        over.isDisabled = true;
        stage.Tap(stage.At(65, 0));
        Assert.Equal(["child press", "over press", "under press"], calls.Where(call => call.EndsWith("press")));
    }

    [Theory]
    [InlineData(DeviceOrientation.Portrait)]
    [InlineData(DeviceOrientation.PortraitUpsideDown)]
    [InlineData(DeviceOrientation.LandscapeRight)]
    public void AWidgetIsTouchedWhereItShowsAfterATurn(DeviceOrientation orientation)
    {
        var widget = Add("a", 90);
        stage.Turn(orientation);
        // The tap aims at the place where the turned view shows the widget, so the dispatcher has
        // to undo the same rotation to find it.
        stage.Tap(widget);
        Assert.Equal("a press, a click, a release", Calls);
    }

    [Fact]
    public void ASecondFingerNeverClicksTheWidgetThatTheFirstHolds()
    {
        var (a, b) = (Add("a", -50), Add("b", 50));
        stage.Press(stage.PointOf(a), finger: 2);
        stage.Press(stage.PointOf(b), finger: 3);
        stage.Lift(finger: 3);
        // While finger 2 leads, the press and lift of finger 3 on b leave no trace.
        Assert.Equal("a press", Calls);

        // A lower finger leads the touch as if the first had moved there, and the widget it leaves is not clicked.
        stage.Press(stage.PointOf(b), finger: 1);
        stage.Lift(finger: 2);
        stage.Lift(finger: 1);
        Assert.Equal("a press, a lose, b gain, b release", Calls);

        // A player who holds a button of a dialog and touches beside it with another finger has chosen nothing.
        var list = stage.Open();
        var button = list.AddButton("Hold", 1);
        stage.Press(stage.PointOf(button), finger: 2);
        // The lower finger takes over the lead and lands off the button, so the button loses the
        // touch instead of being clicked.
        stage.Press(stage.At(0, -100), finger: 1);
        Assert.Equal((true, 0), (list.IsRunning, stage.Chosen.Count));
        stage.Lift(finger: 2);
        stage.Lift(finger: 1);
        Assert.Equal((true, 0), (list.IsRunning, stage.Chosen.Count));
    }

    /// <summary>
    /// A destroyed widget hears nothing more. A deactivated one still gets one closing event: a
    /// release if it captured the finger, a loss otherwise.
    /// </summary>
    [Theory]
    [InlineData(false, false, "a press, a lose")]
    [InlineData(false, true, "a press, a release")]
    [InlineData(true, false, "a press")]
    [InlineData(true, true, "a press")]
    public void AWidgetThatVanishesUnderTheFingerIsNotClicked(bool isDestroyed, bool captures, string expected)
    {
        var widget = Add("a", 0);
        widget.doesPressCaptureDrag = widget.doContinuousTouchUpdate = captures;
        // The callback runs inside OnTouchPress, so the widget vanishes while the dispatcher is
        // still delivering the press to it.
        widget.Pressed = isDestroyed ? widget.SceneObject.Destroy : () => widget.SceneObject.SetActive(false);
        stage.Press(stage.At(0, 0));
        stage.Step(2);
        stage.Lift();
        Assert.Equal(expected, Calls);
    }

    [Fact]
    public void AButtonNotifiesItsReleaseOnlyOnAClick()
    {
        var target = Add("target", 100);
        // The button calls its target's methods by name, so Recorder.Down and Recorder.Up must
        // keep signatures that such a call can reach.
        var button = stage.Page.CreateChild("Button").Add(new TSButton
        {
            target = target.SceneObject,
            notifyPress = nameof(Recorder.Down),
            notifyRelease = nameof(Recorder.Up),
        });
        button.UiRect.SizeDelta = new Vector2(40);
        stage.Press(stage.At(0, 0));
        stage.Step();
        Assert.True(button.buttonState.depressed);
        // The button reaches 20 units from the centre, so 60 is well outside it.
        stage.MoveTo(stage.At(0, 60));
        stage.Lift();
        // The button's own state still passes through released; only the message to the target is
        // held back.
        Assert.True(button.buttonState.released);
        stage.Tap(button);
        // The first down comes from the press that slid off and has no up to match. The tap adds
        // the other down and the only up.
        Assert.Equal("target down, target down, target up", Calls);
    }

    [Fact]
    public void WhateverShowsIsTouchableThroughAnyOrderOfModesOpeningsAndClosings()
    {
        var page = Add("page", 0);
        var language = stage.Kit.AddLanguageButton(stage.List);
        Action[] steps =
        [
            () => stage.Open().AddButton("Item", 1),
            () => stage.Keyboard.QueryUserForString("Prompt", "", null),
            () => stage.Host.ChangeMode(stage.List.modeName),
            () => stage.Host.ChangeMode(stage.Keyboard.modeName),
            () => stage.Host.ChangeMode(TouchUiStage.PageMode),
            stage.List.CloseListUI,
            stage.Keyboard.CloseKeyboardUI,
            () => stage.Rig.SetActive(!stage.Rig.IsActiveSelf),
        ];
        // The dialog is filled once up front, because a later step may switch to its mode without
        // opening it and the check below reads Items[0].
        steps[0]();
        // The fixed seed replays the same sequence on every run, so a failure can be repeated.
        var random = new Random(5);
        for (int i = 0; i < 600; i++)
        {
            steps[random.Next(steps.Length)]();
            // Passes zero or one frame, so the checks also see the state directly after a step,
            // before any update has run.
            stage.Step(random.Next(2));
            // Works out from the running flags what should be touchable. The last case, with
            // nothing running, covers a rig that is switched off.
            TSUIBase[] expected = page.IsRunning ? [page]
                : stage.List.IsRunning ? [stage.List.Items[0], language]
                : stage.Keyboard.IsRunning ? [stage.Keyboard.cursorField, .. stage.Keyboard.listTSKeys]
                : [];
            Assert.All(expected, widget =>
                Assert.Same(widget, TouchDispatcher.FindUIAtPoint(stage.Stack.TopLayer, widget.UiRect.WorldBounds.Center)));
            // A dialog or the keyboard adds one layer above the base layer; a count that drifts
            // means an opening or closing went unpaired.
            Assert.Equal(stage.List.IsRunning || stage.Keyboard.IsRunning ? 2 : 1, stage.Stack.LayerCount);
        }

        Assert.Empty(stage.Log.Errors);
    }

    [Fact]
    public void ADialogOverAnotherTakesTheTouchesAndClosingTheLowerOneLeavesItsLayerAlone()
    {
        var upper = stage.Kit.BuildList(TouchUiKit.CreateMode(stage.Stack.SceneObject, TSListScroll.HomeMenuModeName));
        // The non-closing kind keeps the lower dialog open after its button is chosen, so the
        // second round can still close it by hand.
        var lower = stage.Open().AddButton("Lower", 1, kind: TSLayout.Kind._nonClosing);
        // Both buttons share one place. In the first round the first tap picks 2 and closes the
        // upper dialog, and the second reaches the lower button and picks 1. In the second round
        // the lower dialog is closed beforehand, so the first tap picks 2 and the second finds
        // nothing.
        foreach (bool closesLower in new[] { false, true })
        {
            upper.QueryUserFromList("Upper", stage.Chosen.Add);
            upper.AddButton("Upper", 2);
            if (closesLower)
            {
                stage.List.CloseListUI();
            }

            stage.Tap(lower);
            stage.Tap(lower);
        }

        Assert.Equal([2, 1, 2], stage.Chosen);
    }

    [Fact]
    public void AHeldFingerAllocatesNothing()
    {
        var keyboard = stage.Keyboard;
        var presence = stage.Scene.Shared<KeyboardPresence>();
        Func<Component>[] screens =
        [
            () => stage.Open().AddButton("Item", 1),
            () => stage.Open().AddSlider("Slider", 1, 0),
            () =>
            {
                keyboard.QueryUserForString("Prompt", "Text", null);
                return keyboard.cursorField;
            },
        ];
        foreach (var show in screens)
        {
            var target = show();
            stage.Step();
            stage.Press(stage.PointOf(target));
            // Lets work that happens once per press finish before the measurement starts.
            stage.Step(5);
            Assert.False(presence.isMaskedEntryOpen);
            long before = GC.GetAllocatedBytesForCurrentThread();
            stage.Step(30);
            // Read before the second byte count, so that the property itself is measured as well.
            bool isMasked = presence.isMaskedEntryOpen;
            // The byte count is taken while the arguments are evaluated, so what the assertion
            // allocates is not included.
            Assert.Equal((0, false), (GC.GetAllocatedBytesForCurrentThread() - before, isMasked));
            stage.Lift();
        }
    }

    /// <summary>
    /// Places a square widget by its centre, x units from the middle of its parent, or of the page
    /// when no parent is given.
    /// </summary>
    private Recorder Add(string name, float x, SceneObject? parent = null, float size = 40)
    {
        var widget = (parent ?? stage.Page).CreateChild(name).Add(new Recorder(calls));
        widget.UiRect.Place(new Vector2(0.5f), new Vector2(x, 0), new Vector2(size));
        return widget;
    }

    private sealed class Recorder(List<string> calls) : TSUIBase
    {
        public Action? Pressed { get; set; }

        public void Down() => Note("down");

        public void Up() => Note("up");

        public override void OnTouchPress(float x, float y)
        {
            // Noted before the callback, which may destroy this widget.
            Note("press");
            Pressed?.Invoke();
        }

        public override void OnTouchRelease(float x, float y) => Note("release");

        public override void OnTouchDrag(float xNew, float yNew, float xOld, float yOld) => Note("drag");

        public override void OnGainTouch(float x, float y) => Note("gain");

        public override void OnLoseTouch(float x, float y) => Note("lose");

        public override void OnTouchClick(float releaseX, float releaseY, float pressX, float pressY) => Note("click");

        private void Note(string call) => calls.Add($"{Name} {call}");
    }
}
