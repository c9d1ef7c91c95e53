using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>A page's sound in memory: one channel at the mixer's rate, in 16 bits, which hold all that can be heard.</summary>
internal sealed class PageClip(short[] samples)
{
    public ReadOnlySpan<short> Samples => samples;

    public long Bytes => sizeof(short) * (long)samples.Length;

    /// <summary>Counts it in the scene's bound while it is kept.</summary>
    public Kept? Memory { get; set; }

    public static PageClip Of(AudioClip clip)
    {
        var source = clip.Samples;
        var samples = new short[source.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)Math.Clamp(MathF.Round(source[i] * 32768), short.MinValue, short.MaxValue);
        }

        return new PageClip(samples);
    }
}
