namespace Kesp.Art;

/// <summary>Building blocks of synthesised sounds. Times are in seconds, frequencies in hertz.</summary>
internal static class Sound
{
    public const int SampleRate = 44100;

    private const double FadeSeconds = 0.005;

    public static double Sine(double time, double frequency) => Math.Sin(Math.Tau * frequency * time);

    /// <summary>The loudness of something struck at time 0: a quick rise, then down by 1/e in every <paramref name="decay"/>.</summary>
    public static double Strike(double time, double decay, double attack = 0.002) =>
        time < 0 ? 0 : Math.Min(1, time / attack) * Math.Exp(-time / decay);

    /// <summary>White noise from -1 to 1 that is the same in every run.</summary>
    public static double Noise(double time, int seed = 0)
    {
        uint hash = (uint)(long)Math.Round(time * SampleRate) + (uint)seed * 0x9E3779B9;
        hash = (hash ^ (hash >> 16)) * 0x7FEB352D;
        hash = (hash ^ (hash >> 15)) * 0x846CA68B;
        return (int)(hash ^ (hash >> 16)) / (double)int.MaxValue;
    }

    /// <summary>Samples the wave in order, scales it to the peak and fades its end, so that it stops without a click.</summary>
    public static double[] Render(double seconds, Func<double, double> wave, double peak)
    {
        double[] samples = [.. Enumerable.Range(0, (int)(seconds * SampleRate)).Select(i => wave((double)i / SampleRate))];
        double gain = peak / Math.Max(samples.Max(Math.Abs), 1e-9);
        return [.. samples.Select((sample, i) => sample * gain * Math.Min(1, (samples.Length - 1 - i) / (FadeSeconds * SampleRate)))];
    }

    /// <summary>One channel of 16 bits.</summary>
    public static byte[] ToWav(double[] samples)
    {
        using var stream = new MemoryStream();
        using var file = new BinaryWriter(stream);
        file.Write("RIFF"u8);
        file.Write(36 + samples.Length * 2);
        file.Write("WAVEfmt "u8);
        file.Write(16);
        file.Write((short)1); // integer samples
        file.Write((short)1); // channels
        file.Write(SampleRate);
        file.Write(SampleRate * 2); // bytes a second
        file.Write((short)2); // bytes a frame
        file.Write((short)16); // bits a sample
        file.Write("data"u8);
        file.Write(samples.Length * 2);
        foreach (double sample in samples)
        {
            file.Write((short)Math.Round(Math.Clamp(sample, -1, 1) * short.MaxValue));
        }

        return stream.ToArray();
    }
}
