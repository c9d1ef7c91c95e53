using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>A page's sound in memory: one channel at the mixer's rate, in 16 bits, which hold all that can be heard.</summary>
internal sealed class PageClip(short[] samples)
{
    public ReadOnlySpan<short> Samples => samples;

    public long Bytes => sizeof(short) * (long)samples.Length;

    /// <summary>Counts it in the scene's bound while it is kept.</summary>
    public Kept? Memory { get; set; }

    /// <summary>Away from the frame: null when the file has changed since it was looked at, or cannot be read.</summary>
    public static PageClip? Read(string path, long length)
    {
        try
        {
            return AudioClip.ReadWav16(path, length) is { } samples ? new PageClip(samples) : null;
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
