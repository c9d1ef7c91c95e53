namespace Kesp.Utils;

/// <summary>The latest sample, the average of the last 2^n, and the extremes since they were last reset.</summary>
public abstract class RollingStatistic<T> where T : struct, INumber<T>
{
    public const int BitsHistoryMin = 2;
    public const int BitsHistoryMax = 10;

    private readonly T[] fpsHistory;
    private readonly int indexWrapmask;
    private int iReplace;
    private bool capturedMinMax;

    /// <summary>An initial value other than zero is the first sample.</summary>
    protected RollingStatistic(int bitsHistory, T initialValue)
    {
        fpsHistory = new T[1 << Math.Clamp(bitsHistory, BitsHistoryMin, BitsHistoryMax)];
        indexWrapmask = fpsHistory.Length - 1;
        if (!T.IsZero(initialValue))
        {
            AddNewSample(initialValue);
        }
    }

    public T now { get; private set; }

    public T avg { get; private set; }

    public T min { get; private set; }

    public T max { get; private set; }

    public int numFramesToAverage => fpsHistory.Length;

    public int numSamplesCollected { get; private set; }

    public T currentSum { get; private set; }

    public void AddNewSample(T sample)
    {
        now = sample;
        currentSum += sample - fpsHistory[iReplace];
        fpsHistory[iReplace] = sample;
        iReplace = (iReplace + 1) & indexWrapmask;
        numSamplesCollected = Math.Min(numSamplesCollected + 1, fpsHistory.Length);
        if (iReplace == 0)
        {
            // Once a lap, so that rounding errors do not pile up in the running sum.
            currentSum = T.Zero;
            foreach (var kept in fpsHistory)
            {
                currentSum += kept;
            }
        }

        avg = currentSum / T.CreateTruncating(numSamplesCollected);
        min = capturedMinMax ? T.MinNumber(min, sample) : sample;
        max = capturedMinMax ? T.MaxNumber(max, sample) : sample;
        capturedMinMax = true;
    }

    /// <summary>The next sample starts the extremes anew.</summary>
    public void ResetMinMax() => capturedMinMax = false;
}
