namespace Kesp.Utils;

/// <summary>A rolling statistic of whole numbers; its average is rounded towards zero.</summary>
public sealed class TicksCalc(int bitsHistory, long initialValue = 0) : RollingStatistic<long>(bitsHistory, initialValue)
{
    public float avgTypeFloat => (float)avgTypeDouble;

    public double avgTypeDouble => numSamplesCollected == 0 ? 0 : (double)currentSum / numSamplesCollected;
}
