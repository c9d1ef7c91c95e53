using System.Buffers.Binary;
using System.Runtime.InteropServices;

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
        if (!TryReadFormat(file, out var data, out var format))
        {
            return null;
        }

        var (channels, rate, width, isFloat) = format;
        int frames = data.Length / (channels * width);
        var mono = new float[frames];
        for (int i = 0; i < frames * channels; i++)
        {
            mono[i / channels] += ReadSample(data.Slice(i * width, width), isFloat) / channels;
        }

        return new AudioClip(rate == AudioMixer.SampleRate ? mono : Resample(mono, rate));
    }

    /// <summary>
    /// What <see cref="DecodeWav"/> gives, in 16 bits, which hold all that can be heard. The file is read into native memory
    /// and the samples are made from it directly, so that the samples are all the managed memory that a long sound takes and the
    /// collector finds nothing large left to reclaim. Null when the file is not <paramref name="length"/> bytes long, or is no
    /// WAV that <see cref="DecodeWav"/> reads.
    /// </summary>
    public static unsafe short[]? ReadWav16(string path, long length)
    {
        if (length is <= 0 or > int.MaxValue)
        {
            return null;
        }

        byte* file = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            using var handle = File.OpenHandle(path);
            var bytes = new Span<byte>(file, (int)length);
            if (RandomAccess.GetLength(handle) != length)
            {
                return null;
            }

            for (int read = 0; read < bytes.Length;)
            {
                int count = RandomAccess.Read(handle, bytes[read..], read);
                if (count == 0)
                {
                    return null;
                }

                read += count;
            }

            return DecodeWav16(bytes);
        }
        finally
        {
            NativeMemory.Free(file);
        }
    }

    /// <summary><see cref="DecodeWav"/> in 16 bits, without the samples in 32 bits on the way.</summary>
    public static short[]? DecodeWav16(ReadOnlySpan<byte> file)
    {
        if (!TryReadFormat(file, out var data, out var format))
        {
            return null;
        }

        var (channels, rate, width, isFloat) = format;
        int frames = data.Length / (channels * width);
        var samples = new short[rate == AudioMixer.SampleRate ? frames : (long)frames * AudioMixer.SampleRate / rate];
        for (int i = 0; i < samples.Length; i++)
        {
            float value;
            if (rate == AudioMixer.SampleRate)
            {
                value = Mono(data, i, format);
            }
            else
            {
                double position = (double)i * rate / AudioMixer.SampleRate;
                int index = (int)position;
                value = float.Lerp(Mono(data, index, format), Mono(data, Math.Min(index + 1, frames - 1), format), (float)(position - index));
            }

            samples[i] = (short)Math.Clamp(MathF.Round(value * 32768), short.MinValue, short.MaxValue);
        }

        return samples;
    }

    private static float Mono(ReadOnlySpan<byte> data, int frame, (int Channels, int Rate, int Width, bool IsFloat) format)
    {
        float sum = 0;
        for (int channel = 0; channel < format.Channels; channel++)
        {
            sum += ReadSample(data.Slice(((frame * format.Channels) + channel) * format.Width, format.Width), format.IsFloat) / format.Channels;
        }

        return sum;
    }

    private static bool TryReadFormat(
        ReadOnlySpan<byte> file, out ReadOnlySpan<byte> data, out (int Channels, int Rate, int Width, bool IsFloat) format)
    {
        data = [];
        format = default;
        if (file.Length < 12 || !file.StartsWith("RIFF"u8) || !file[8..].StartsWith("WAVE"u8))
        {
            return false;
        }

        var header = FindChunk(file[12..], "fmt "u8);
        if (header.Length < 16)
        {
            return false;
        }

        int kind = BinaryPrimitives.ReadUInt16LittleEndian(header);
        kind = kind == ExtensibleFormat && header.Length >= 26 ? BinaryPrimitives.ReadUInt16LittleEndian(header[24..]) : kind;
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(header[2..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        int width = BinaryPrimitives.ReadUInt16LittleEndian(header[14..]) / 8;
        if (channels < 1 || rate < 1 || (kind, width) is not ((IntegerFormat, >= 1 and <= 4) or (FloatFormat, 4)))
        {
            return false;
        }

        data = FindChunk(file[12..], "data"u8);
        format = (channels, rate, width, kind == FloatFormat);
        return data.Length / (channels * width) / rate < MaxSeconds;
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
