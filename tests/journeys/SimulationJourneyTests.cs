/*
 * Checks the input sequences that a console can ask the controller to play by itself: buttons,
 * disc and touches. The constructor turns on the disc and the touch screen, and each test then
 * starts sequences through Run, which records the state the console has received after every
 * frame. An index into such a list is therefore a frame's number, and the expected values are
 * given by frame. The number sent with a sequence chooses its pattern, its length or a value to
 * hold.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Tests;

public sealed class SimulationJourneyTests : IDisposable
{
    private readonly Rig rig = Rig.PlayingAsGuest(buttons: 4);

    public SimulationJourneyTests() =>
        rig.Send(Code.ControlsUsed, (byte)(OptionalControllerInputs.Disc | OptionalControllerInputs.Touchscreen));

    public void Dispose() => rig.Dispose();

    [Fact]
    public void ButtonSequencesArriveAStepInEachFrameAndThenThePlayerHasTheButtonsAgain()
    {
        // Number 1 presses all four buttons in a single frame, and number 2 presses them one after
        // another, starting again at 0 after 3. The empty last entry shows that they are let go.
        Assert.Equal(["0123", ""], Run(Code.ButtonSimulationSequence, 1, 2, Buttons));
        Assert.Equal(["0", "1", "2", "3", "0", "1", ""], Run(Code.ButtonSimulationSequence, 2, 7, Buttons));
        var random = Run(Code.ButtonSimulationSequence, -100, 101, Buttons);
        // Chance decides the steps, so only their variety is checked: four buttons allow 16
        // combinations, and more than six must turn up in a hundred steps.
        Assert.True(random.Distinct().Count() > 6);
        Assert.Equal("", random[^1]);

        rig.Press(rig.SoftButton(2));
        Assert.Equal("2", Buttons(rig.Console.LastState));

        // Writes the pressed buttons as digits, so buttons 0 and 2 give "02" and none gives an
        // empty text.
        static string Buttons(ControllerState state) => string.Concat(Enumerable.Range(0, 4).Where(state.ActionButton));
    }

    [Fact]
    public void TheDiscSpinsJumpsAboutAndIsHeldByTheConsole()
    {
        var spin = Run(Code.DiscSimulationSequence, 1, 45, Disc);
        (int Step, float X, float Y)[] marks =
            [(0, 0, 1), (1, 0, 1), (6, 0.5f, 0.5f), (11, 1.1f, 0.1f), (22, 0.1f, -1.1f), (33, -1.1f, -0.1f), (43, -0.1f, 0.9f)];
        // The third component is the pressure, which stays full during the spin; at frame 44
        // offset and pressure are both back to zero.
        Assert.All(marks, mark => Assert.Equal(0, Vector3.Distance(new(mark.X, mark.Y, 1), spin[mark.Step]), 0.001));
        Assert.Equal(default, spin[44]);

        var random = Run(Code.DiscSimulationSequence, 200, 201, Disc);
        // Each random offset has parts whose sizes add up to 1, and all four combinations of signs
        // must occur.
        Assert.All(random[..200], step => Assert.Equal(1, Math.Abs(step.X) + Math.Abs(step.Y), 0.001));
        Assert.Equal(4, random[..200].DistinctBy(step => (step.X < 0, step.Y < 0)).Count());
        Assert.Equal(default, random[200]);

        // A quarter turn at a fifth of the pressure, until the console lets go.
        var held = Run(Code.DiscSimulationSequence, int.MinValue | 256 << 8 | 51, 100, Disc);
        Assert.All(held, step => Assert.Equal(0, Vector3.Distance(new(0, 1, 0.2f), step), 0.001));
        Assert.Equal([default], Run(Code.DiscSimulationSequence, 0, 1, Disc));

        static Vector3 Disc(ControllerState state) => new(state.discOffset, state.discPressure);
    }

    [Fact]
    public void TheLatencyTestSweepsTheAreaAndShowsWhatItSends()
    {
        var readout = rig.App.Surface.FrameCounterLabel;
        // Set to 30 beforehand, so that the 60 found afterwards can only come from the test
        // sequence.
        rig.Scene.Time.TargetFrameRate = 30;
        Assert.False(readout.IsRunning);

        // Stops watching after 100 of its frames, so the next run also shows that a new start
        // begins again at the first point.
        Run(Code.TouchpadSimulationSequence, 0, 100, state => state.numTouches);
        rig.Screenshot("latency-readout");
        var sweep = Run(
            Code.TouchpadSimulationSequence, 0, 603,
            state => (state.numTouches, At: state.touches[0], readout.Text, readout.IsRunning));

        Assert.Equal(60, rig.Scene.Time.TargetFrameRate);
        // A row has 60 frames and there are ten rows. Frame 75 is at x = 15 / 60 = 0.25 and y = 1
        // / 10 = 0.1, which the readout gives as 256 and 102 with 16 as the frame, counted from 1.
        Assert.All(sweep[..600], (step, i) => Assert.Equal(0, Vector2.Distance(new(i % 60 / 60f, i / 60 / 10f), step.At), 0.001));
        Assert.Equal("Pos: 256 (0.25), 102 (0.1) \nFrame: 16", sweep[75].Text);
        // The touch lasts 600 frames, but the readout stays for two more.
        Assert.Equal((600, 602), (sweep.Count(step => step.numTouches == 1), sweep.Count(step => step.IsRunning)));
    }

    [Fact]
    public void RandomTouchesArriveAndASequenceWithoutEndGoesWithItsConsole()
    {
        var touches = Run(Code.TouchpadSimulationSequence, 100, 101, state => (state.numTouches, At: state.touches[0]));
        Assert.Equal([1, 2], touches[..100].Select(step => step.numTouches).Distinct().Order());
        Assert.True(touches.DistinctBy(step => step.At).Count() > 90);
        Assert.Equal(0, touches[100].numTouches);

        // This sequence has no end of its own, so a touch is there in every frame watched. The
        // restart must end it, or it would carry on with the console signed in to next.
        Assert.DoesNotContain(0, Run(Code.TouchpadSimulationSequence, int.MinValue, 100, state => state.numTouches));
        rig.Console.Restart();
        rig.SignInAsGuest();
        Assert.Equal(0, rig.Console.LastState.numTouches);
    }

    /// <summary>Starts a sequence and tells what the console knows after each of the frames that follow its arrival.</summary>
    private List<T> Run<T>(Code code, int id, int frames, Func<ControllerState, T> read)
    {
        rig.Console.Send(code, writer => writer.WriteInt32(id));
        rig.Network.Pump();
        // The frame in which the event arrives is not recorded, so the first entry is the frame
        // after it.
        rig.Step();
        List<T> seen = [];
        while (seen.Count < frames)
        {
            rig.Step();
            seen.Add(read(rig.Console.LastState));
        }

        return seen;
    }
}
