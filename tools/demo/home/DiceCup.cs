/*
 * Runs the shaker as a state machine: phase says how far the throw has come, and secondsInPhase
 * for how long it has been there. OK in the opening dialog calls Fill; Update then moves on by
 * time and accelerometer, and OnButton can cut the wait short. The dice come back one by one
 * through OnEvent, and the last of them calls ShowThrow, which closes the shaker and opens the
 * result page. A tap on "again" there returns to Fill.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.TestConsole;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Demo;

/// <summary>
/// Fills the controller's shaker, throws its dice when the shaking ends or a button is pressed, and shows how they fell.
/// </summary>
internal sealed class DiceCup(Tour tour) : Activity(tour)
{
    private const int NumDice = 3, OK = 1;
    private const float LoadingSeconds = 2, CalmSeconds = 0.7f, NudgeSeconds = 0.4f;

    /// <summary>How far from 1 g the accelerometer is while the controller is shaken.</summary>
    private const float Jolt = 0.4f;

    private static readonly byte[] Manifest =
    [
        1, diceSidesDefault,
        0, (byte)DiceCode.faceColor, 226, 70, 64, 0, (byte)DiceCode.pipColor, 255, 255, 255, 1, diceSidesDefault,
        0, (byte)DiceCode.faceColor, 240, 194, 48, 0, (byte)DiceCode.pipColor, 27, 36, 48, 1, diceSidesDefault,
    ];

    /// <summary>
    /// Each face's outward normal before the die is turned. Opposite faces add up to 7, so a
    /// changed value needs its partner changed too.
    /// </summary>
    private static readonly (Vector3 Normal, int Value)[] Faces =
        [(Vector3.UnitX, 3), (-Vector3.UnitX, 4), (Vector3.UnitY, 2), (-Vector3.UnitY, 5), (Vector3.UnitZ, 6), (-Vector3.UnitZ, 1)];

    /// <summary>
    /// Grows by one for each die reported and is emptied only in Fill, so the result page can still
    /// read it after the shaker has closed.
    /// </summary>
    private readonly List<int> values = [];
    private Phase phase;
    private float secondsInPhase;

    private enum Phase { Outside, AwaitingUpright, Loading, Shut, Shaken, Throwing }

    public override OptionalControllerInputs ControlsUsed =>
        OptionalControllerInputs.Accelerometer | OptionalControllerInputs.Touchscreen;

    public override int NumButtons => 1;

    public override void Show() => Player.SendSimpleDialog(
        "Turn the controller upright with R and shake it with Space. The dice fly when you stop, or when you press the button. "
        + "Until it is upright, a tap leads back.",
        SimpleDialogType.CancelOK);

    public override void Update(float seconds)
    {
        secondsInPhase += seconds;
        switch (phase)
        {
            case Phase.AwaitingUpright when Controls.uiOrientation == DeviceOrientation.Portrait:
                Enter(Phase.Loading);
                break;
            // Jolts match no case while loading, so shaking counts only once the lid has been
            // closed after two seconds.
            case Phase.Loading when secondsInPhase > LoadingSeconds:
                Enter(Phase.Shut, Code.DiceBoxLidClose);
                break;
            // A controller at rest measures about 1 g, so a length of 1.5 is a jolt and 1.2 is
            // not. Each jolt enters Shaken anew and restarts its clock, which is why the throw
            // waits for 0.7 seconds without one.
            case Phase.Shut or Phase.Shaken when Math.Abs(Controls.accelermeter.Length() - 1) > Jolt:
                Enter(Phase.Shaken);
                break;
            case Phase.Shaken when secondsInPhase > CalmSeconds:
                Enter(Phase.Throwing, Code.DiceBoxLidOpen);
                break;

            // Again and again, since a throw only counts once the lid is fully open.
            case Phase.Throwing when secondsInPhase > NudgeSeconds:
                // Entering Throwing from Throwing restarts the clock, so both commands repeat
                // every 0.4 seconds or so until Leave changes the phase.
                Player.Send(Code.DiceBoxLidOpen);
                Enter(Phase.Throwing, Code.DiceThrow);
                break;
        }
    }

    public override void OnButton(int index)
    {
        if (phase == Phase.AwaitingUpright)
        {
            GoBack();
        }
        else if (phase is Phase.Loading or Phase.Shut or Phase.Shaken)
        {
            Enter(Phase.Throwing, Code.DiceBoxLidOpen);
        }
    }

    public override void OnFingerLifted()
    {
        // Not for the finger that has just asked for the dice.
        if (phase == Phase.AwaitingUpright && secondsInPhase > NudgeSeconds)
        {
            GoBack();
        }
    }

    public override void OnEvent(ReceivedEvent received)
    {
        base.OnEvent(received);
        // Once the phase is Outside, a late report is dropped; it would otherwise be added to a
        // throw that has already been counted.
        if (received.Code == Code.DiceThrowDie && phase != Phase.Outside)
        {
            // A real console would roll the die on; this one takes the face that left the box looking at the player.
            var rotation = ThrownDie.Read(received.Read()).Rotation;
            // The face whose turned normal has the smallest Z wins. For an unturned die that is
            // -UnitZ, with the value 1.
            values.Add(Faces.MinBy(face => Vector3.Transform(face.Normal, rotation).Z).Value);
            if (values.Count == NumDice)
            {
                ShowThrow();
            }
        }
    }

    public override void Leave()
    {
        // ShowThrow calls this first and the tour calls it again when the activity ends; the check
        // keeps the second call from sending another close.
        if (phase != Phase.Outside)
        {
            Enter(Phase.Outside, Code.DiceShakerClose);
        }
    }

    protected override void OnChoice(int id) => (id == OK ? (Action)Fill : GoBack)();

    protected override void OnTap(PageTouch tap)
    {
        base.OnTap(tap);
        if (tap.IsOn("again"))
        {
            Fill();
        }
    }

    private void Fill()
    {
        const byte mayDragDice = 1;
        values.Clear();
        Player.Send(Code.DiceShakerOpen, mayDragDice);
        Player.Send(Code.DiceAdd, Manifest);
        Enter(Phase.AwaitingUpright);
    }

    private void ShowThrow()
    {
        // Closes the shaker before the page is opened, and sets Outside so that no further die is
        // counted.
        Leave();
        Page.Open("dice.orb");
        foreach (var (index, value) in values.Index())
        {
            Player.SendAttribute($"die{index}", FlareOrbAttr.src, $"die-{value}.png");
        }

        Page.SetText("total", $"You threw {values.Sum()}");
        Tour.Note($"the dice show {string.Join(" + ", values)} = {values.Sum()}");
    }

    /// <summary>
    /// The clock restarts even when the phase stays the same; the shaking and throwing steps rely
    /// on that.
    /// </summary>
    private void Enter(Phase next, Code? command = null)
    {
        (phase, secondsInPhase) = (next, 0);
        if (command is { } code)
        {
            Player.Send(code);
        }
    }
}
