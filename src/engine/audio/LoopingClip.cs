namespace Kesp.Engine;

/// <summary>A ring of captured samples, written by the device on any thread.</summary>
public sealed class LoopingClip(int length)
{
    private readonly float[] samples = new float[length];
    private volatile int position;

    public int Length => samples.Length;

    /// <summary>Where the next sample will go. Everything before it is in the clip.</summary>
    public int Position => position;

    public void Write(ReadOnlySpan<float> captured)
    {
        lock (samples)
        {
            int next = position;
            foreach (float sample in captured)
            {
                samples[next] = sample;
                next = (next + 1) % samples.Length;
            }

            position = next;
        }
    }

    public void CopyTo(Span<float> destination)
    {
        lock (samples)
        {
            samples.CopyTo(destination);
        }
    }
}
