namespace Kesp.Engine;

/// <summary>An endless sound of one channel at the mixer's rate, whose reader fills one buffer after another on the audio thread.</summary>
public sealed class StreamedClip(string name, int bufferLength, Action<float[]> reader)
{
    private readonly float[] buffer = new float[bufferLength];
    private int position = bufferLength;

    public string Name => name;

    internal void AddTo(Span<float> output)
    {
        foreach (ref float sample in output)
        {
            if (position == buffer.Length)
            {
                Refill();
            }

            sample += buffer[position++];
        }
    }

    private void Refill()
    {
        position = 0;
        Array.Clear(buffer);
        try
        {
            reader(buffer);
        }
        catch (Exception exception)
        {
            PlatformLog.Exception(exception, name);
        }
    }
}
