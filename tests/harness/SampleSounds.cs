/*
 * Builds a WAV file in memory, a 44-byte little-endian header and then a sine wave, where the
 * header's sizes and format must agree with the samples after it.
 */
using System.Buffers.Binary;
using Kesp.Engine;

namespace Kesp.Harness;

/// <summary>Sounds made for tests and the benchmark.</summary>
public static class SampleSounds
{
    /// <summary>A WAV of one tone: 16 bit samples, one channel, at the mixer's rate.</summary>
    public static byte[] Tone(int samples, double frequency, short amplitude)
    {
        var wav = new byte[44 + 2 * samples];
        "RIFF"u8.CopyTo(wav);
        // Leaves out the tag and this field, 8 bytes: 10 samples make 64 bytes and a size of 56.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), AudioMixer.SampleRate);
        // Bytes per second, which must follow any change to the rate, channels or sample width.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 2 * AudioMixer.SampleRate);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), 2 * samples);
        for (int i = 0; i < samples; i++)
        {
            // The phase comes from the index, so no rounding error builds up; the cast drops the
            // fraction.
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + 2 * i), (short)(amplitude * Math.Sin(2 * Math.PI * frequency * i / AudioMixer.SampleRate)));
        }

        return wav;
    }
}
