/*
 * Turns frame times into rates for RollingStatistic to collect.
 */
namespace Kesp.Utils;

/// <summary>A rolling statistic of frame rates.</summary>
public sealed class FpsCalc(int bitsHistory, float initialValue = 0) : RollingStatistic<float>(bitsHistory, initialValue)
{
    public float nowFps => now;

    public float avgFps => avg;

    public float minFps => min;

    public float maxFps => max;

    /// <summary>
    /// 0.02 seconds gives 50; the average is of rates, not of times.
    /// </summary>
    public void FrameUpdate(float deltaTime) => AddNewSample(1 / deltaTime);
}
