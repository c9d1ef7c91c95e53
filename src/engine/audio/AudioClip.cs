using System.Buffers.Binary;

namespace Kesp.Engine;

/// <summary>A sound in memory: one channel at the mixer's rate.</summary>
public sealed class AudioClip(float[] samples)
{
    private const int MaxSeconds = 300;
    private const int IntegerFormat = 1, FloatFormat = 3, ExtensibleFormat = 0xFFFE;

    public ReadOnlySpan<float> Samples => samples;

    /// <summary>
    /// At most how many samples <see cref="DecodeWav"/> gives, and takes beside them while it runs, for a file of that length
    /// whose first bytes are <paramref name="head"/>; null when they are no WAV that it reads.
    /// </summary>
    public static (long Samples, long Working)? Measure(ReadOnlySpan<byte> head, long fileBytes)
    {
        if (head.Length < 12 || !head.StartsWith("RIFF"u8) || !head[8..].StartsWith("WAVE"u8))
        {
            return null;
        }

        var format = FindChunk(head[12..], "fmt "u8);
        if (format.Length < 16)
        {
            return null;
        }

        int channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(format[4..]);
        int width = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]) / 8;
        if (channels < 1 || rate < 1 || width < 1)
        {
            return null;
        }

        long frames = fileBytes / (channels * width), samples = frames * AudioMixer.SampleRate / rate + 1;
        return (samples, frames + (rate == AudioMixer.SampleRate ? 0 : samples));
    }

    /// <summary>Reads a WAV file of 8 to 32 bit integers or 32 bit floats; null for anything else.</summary>
    public static AudioClip? DecodeWav(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file.StartsWith("RIFF"u8) || !file[8..].StartsWith("WAVE"u8))
        {
            return null;
        }

        var format = FindChunk(file[12..], "fmt "u8);
        if (format.Length < 16)
        {
            return null;
        }

        int kind = BinaryPrimitives.ReadUInt16LittleEndian(format);
        kind = kind == ExtensibleFormat && format.Length >= 26 ? BinaryPrimitives.ReadUInt16LittleEndian(format[24..]) : kind;
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(format[4..]);
        int width = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]) / 8;
        if (channels < 1 || rate < 1 || (kind, width) is not ((IntegerFormat, >= 1 and <= 4) or (FloatFormat, 4)))
        {
            return null;
        }

        var data = FindChunk(file[12..], "data"u8);
        int frames = data.Length / (channels * width);
        if (frames / rate >= MaxSeconds)
        {
            return null;
        }

        var mono = new float[frames];
        for (int i = 0; i < frames * channels; i++)
        {
            mono[i / channels] += ReadSample(data.Slice(i * width, width), kind == FloatFormat) / channels;
        }

        return new AudioClip(rate == AudioMixer.SampleRate ? mono : Resample(mono, rate));
    }

    private static ReadOnlySpan<byte> FindChunk(ReadOnlySpan<byte> chunks, ReadOnlySpan<byte> name)
    {
        while (chunks.Length >= 8)
        {
            int length = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(chunks[4..]), (uint)chunks.Length - 8);
            if (chunks.StartsWith(name))
            {
                return chunks.Slice(8, length);
            }

            chunks = chunks[Math.Min(chunks.Length, 8 + length + (length & 1))..];
        }

        return [];
    }

    private static float ReadSample(ReadOnlySpan<byte> bytes, bool isFloat)
    {
        if (isFloat)
        {
            float value = BinaryPrimitives.ReadSingleLittleEndian(bytes);
            return float.IsNaN(value) ? 0 : Math.Clamp(value, -1, 1);
        }

        // The two most significant bytes hold all that can be heard; 8 bit samples alone are unsigned.
        return bytes.Length == 1 ? (bytes[0] - 128) / 128f : BinaryPrimitives.ReadInt16LittleEndian(bytes[^2..]) / 32768f;
    }

    private static float[] Resample(float[] source, int rate)
    {
        var result = new float[(long)source.Length * AudioMixer.SampleRate / rate];
        for (int i = 0; i < result.Length; i++)
        {
            double position = (double)i * rate / AudioMixer.SampleRate;
            int index = (int)position;
            result[i] = float.Lerp(source[index], source[Math.Min(index + 1, source.Length - 1)], (float)(position - index));
        }

        return result;
    }
}
