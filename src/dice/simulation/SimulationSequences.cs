namespace Kesp.Halvo;

/// <summary>
/// The inputs with which the console makes the controller press its own controls, one step in each frame. An id without a
/// meaning of its own is a number of random steps, whatever its sign.
/// </summary>
public static class SimulationSequences
{
    /// <summary>Asks for a single random step, since 1 means something else.</summary>
    private const int OneRandomStep = 66;

    private const int Buttons = 6, MaxTouches = 4;
    private const int LatencyColumns = 60, LatencyRows = 10;

    /// <summary>A step is six values, one for each action button in order.</summary>
    public static SimulationQueue<bool> CallButtonMethodFromID(int id, Random random) => id switch
    {
        1 => PressAll(),
        2 => PressEach(),
        _ => RandomButtonSequence(RandomSteps(id), random),
    };

    /// <summary>A step is a direction, with x and y from -1 to 1, and a pressure in z.</summary>
    public static SimulationQueue<Vector3> CallDiscMethodFromID(int id, Random random) =>
        id == 1 ? SpinClockwise() : RandomDiscSequence(RandomSteps(id), random);

    /// <summary>A step is one or more touches, with x and y from 0 to 1 and a pressure in z.</summary>
    public static SimulationQueue<Vector3[]> CallTouchpadMethodFromID(int id, Random random) =>
        id == 0 ? LatencyTestSequence() : RandomTouchpadSequence(RandomSteps(id), random);

    private static long RandomSteps(int id) => id == OneRandomStep ? 1 : Math.Abs((long)id);

    private static SimulationQueue<bool> PressAll() => new(Buttons, _ => true);

    private static SimulationQueue<bool> PressEach() => new(Buttons * Buttons, i => i / Buttons == i % Buttons);

    private static SimulationQueue<bool> RandomButtonSequence(long steps, Random random) =>
        new(steps * Buttons, _ => random.NextSingle() > 0.5f);

    private static SimulationQueue<Vector3> RandomDiscSequence(long steps, Random random) => new(steps, _ =>
    {
        float x = 2 * random.NextSingle() - 1, y = 2 * random.NextSingle() - 1, size = Math.Abs(x) + Math.Abs(y);
        return size > 0 ? new Vector3(x / size, y / size, random.NextSingle()) : new Vector3(0, 1, random.NextSingle());
    });

    /// <summary>Once round the diamond from the top. Each side goes on from the one before, so starts beyond its corner.</summary>
    private static SimulationQueue<Vector3> SpinClockwise()
    {
        const float Step = 0.1f;
        List<Vector3> steps = [new(0, 1, 1)];
        for (float a = 0; a < 1; a += Step)
        {
            steps.Add(new(a, 1 - a, 1));
        }

        for (float b = steps[^1].Y; b > -1; b -= Step)
        {
            steps.Add(new(b + 1, b, 1));
        }

        for (float a = steps[^1].X; a > -1; a -= Step)
        {
            steps.Add(new(a, -1 - a, 1));
        }

        for (float b = steps[^1].Y; b < 1; b += Step)
        {
            steps.Add(new(b - 1, b, 1));
        }

        return new(steps);
    }

    /// <summary>One touch that sweeps the area, a row in each second.</summary>
    private static SimulationQueue<Vector3[]> LatencyTestSequence() => new(
        LatencyColumns * LatencyRows,
        i => [new(i % LatencyColumns / (float)LatencyColumns, i / LatencyColumns / (float)LatencyRows, 1)]);

    private static SimulationQueue<Vector3[]> RandomTouchpadSequence(long steps, Random random) => new(steps, _ =>
    [
        .. Enumerable.Range(0, random.Next(1, MaxTouches + 1))
            .Select(_ => new Vector3(random.NextSingle(), random.NextSingle(), 1)),
    ]);
}
