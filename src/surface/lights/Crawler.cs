namespace Kesp.Halvo;

/// <summary>Counts the steps by which the ring's lights have turned.</summary>
public sealed class Crawler
{
    private float crawlIncDelay, crawlAccumulator, timePrev;
    private int crawlIncrement;

    public bool isCrawling { get; private set; }

    public bool isPaused { get; private set; }

    /// <summary>The sum of the steps made.</summary>
    public int crawlDelta { get; private set; }

    public int crawlOffset { get; private set; }

    public void Start(float timeNow, float secsIncDelay, int increment)
    {
        (crawlIncDelay, crawlIncrement, crawlAccumulator, timePrev) = (secsIncDelay, increment, 0, timeNow);
        (isCrawling, isPaused) = (true, false);
    }

    /// <summary>True when it made a step. It makes one at most, and carries the rest of the time over.</summary>
    public bool Update(float timeNow)
    {
        float elapsed = timeNow - timePrev;
        timePrev = timeNow;
        if (!isCrawling || isPaused)
        {
            return false;
        }

        crawlAccumulator += elapsed;
        if (crawlAccumulator < crawlIncDelay)
        {
            return false;
        }

        crawlAccumulator -= crawlIncDelay;
        crawlDelta += crawlIncrement;
        return true;
    }

    public void Cancel() => (isCrawling, crawlDelta, crawlOffset) = (false, 0, 0);

    public void Pause(bool doPause)
    {
        if (isCrawling)
        {
            isPaused = doPause;
        }
    }

    public void SetOffset(int offset) => crawlOffset = offset;
}
