namespace Kesp.Halvo;

/// <summary>Polls the controls, or presses them in the player's place while the console has a simulation running.</summary>
internal sealed class SimulatedInput(FrameCounter frameCounter, Random random)
{
    private const int LatencyTestId = 0;
    private const int RemoteAngleSteps = 1024;

    private SimulationQueue<bool> myButtonSimulationSequence = new();
    private SimulationQueue<Vector3> myDiscSimulationSequence = new();
    private SimulationQueue<Vector3[]> myTouchpadSimulationSequence = new();

    /// <summary>Direction and pressure, while the console holds the disc itself.</summary>
    private Vector3? discRemoteControlValue;

    public void StartButtons(int id) => myButtonSimulationSequence = SimulationSequences.CallButtonMethodFromID(id, random);

    /// <summary>An id below 1 is no sequence: its low byte is a pressure, 0 to let go, and the next ten bits an angle.</summary>
    public void StartDisc(int id)
    {
        if (id >= 1)
        {
            myDiscSimulationSequence = SimulationSequences.CallDiscMethodFromID(id, random);
            return;
        }

        var (sin, cos) = MathF.SinCos((id >> 8 & (RemoteAngleSteps - 1)) * MathF.Tau / RemoteAngleSteps);
        discRemoteControlValue = (byte)id == 0 ? null : new Vector3(cos, sin, (byte)id / (float)byte.MaxValue);
    }

    public void StartTouchpad(int id)
    {
        if (id == LatencyTestId)
        {
            frameCounter.EnableCounter();
        }

        myTouchpadSimulationSequence = SimulationSequences.CallTouchpadMethodFromID(id, random);
    }

    /// <summary>Gives the controls back to the player; a sequence can be long enough never to end by itself.</summary>
    public void Stop() =>
        (myButtonSimulationSequence, myDiscSimulationSequence, myTouchpadSimulationSequence, discRemoteControlValue) =
            (new(), new(), new(), null);

    public void Poll(HalvoDisc disc)
    {
        if (discRemoteControlValue is { } press || myDiscSimulationSequence.TryDequeue(out press))
        {
            disc.SimulatePress(press);
        }
        else
        {
            disc.UpdateInput();
        }
    }

    public void Poll(HalvoTouchpad touchpad)
    {
        if (myTouchpadSimulationSequence.TryDequeue(out var touches))
        {
            touchpad.SimulatePress(touches);
            frameCounter.DisplayScreenPos(touches[0]);
        }
        else
        {
            touchpad.UpdateInput();
        }
    }

    public void Poll(HalvoButton button)
    {
        if (myButtonSimulationSequence.TryDequeue(out bool isDown))
        {
            button.SimulatePress(isDown);
        }
        else
        {
            button.UpdateInput();
        }
    }
}
