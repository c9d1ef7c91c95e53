/*
 * Checks how WAV bytes become samples and how playing sounds add up in the device's output. The
 * decoding tests compare a tiny hand-made file with known samples, and long files from LongWav
 * with what DecodeWav makes of them. The mixing test plays constant levels, so that each source
 * can be told from the sum.
 */
using Kesp.Engine;
using Kesp.Harness;

namespace Kesp.Tests;

public class AudioTests
{
    // 22050 Hz, two channels of 16 bits, two frames: (0.5, 0) and (-0.5, -0.5).
    private static readonly byte[] Wav = Convert.FromHexString(
        "524946462C00000057415645" + "666D7420100000000100020022560000885801000400" + "1000" + "6461746108000000" + "0040000000C000C0");

    [Fact]
    public void AWavIsMixedDownAndBroughtToTheMixersRateAndNoCutOfItThrows()
    {
        // The frames mix down to 0.25 and -0.5. Doubling the rate puts their midpoint, -0.125,
        // between them and repeats the last.
        Assert.Equal([0.25f, -0.125f, -0.5f, -0.5f], AudioClip.DecodeWav(Wav)!.Samples.ToArray());
        // The header takes 44 bytes, so each of these cuts ends before the first sample. Null and
        // an empty clip both pass.
        Assert.All(Enumerable.Range(0, 44), length =>
            Assert.True(AudioClip.DecodeWav(Wav.AsSpan(0, length)) is not { Samples.Length: > 0 }));
    }

    /// <summary>
    /// A page's long sound is read to 16 bits as the mixer would hear it, and the samples are all the managed memory that it
    /// takes, so that the collector has nothing large to reclaim after it.
    /// </summary>
    [Theory]
    [InlineData(2, 22050, 16, false)]
    [InlineData(1, 44100, 8, false)]
    [InlineData(1, 48000, 24, false)]
    [InlineData(2, 44100, 32, true)]
    public void ALongWavIsReadTo16BitsWithNoOtherLargeMemory(int channels, int rate, int bits, bool isFloat)
    {
        byte[] file = LongWav(channels, rate, bits, isFloat, seconds: 10);
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "long.wav");
        File.WriteAllBytes(path, file);
        short[] expected = [.. AudioClip.DecodeWav(file)!.Samples.ToArray()
            .Select(sample => (short)Math.Clamp(MathF.Round(sample * 32768), short.MinValue, short.MaxValue))];

        // A first call keeps what is allocated only once out of the measurement.
        AudioClip.ReadWav16(path, file.Length);
        long before = GC.GetAllocatedBytesForCurrentThread();
        short[] samples = AudioClip.ReadWav16(path, file.Length)!;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(expected, samples);
        // The result array itself is allowed, and 64 KB for small objects. A second buffer as long
        // as the sound would go over.
        Assert.InRange(allocated, 0, (sizeof(short) * samples.Length) + (64 * 1024));
        // A length beyond the end of the file gives null, not a shorter sound.
        Assert.Null(AudioClip.ReadWav16(path, file.Length + 1));
    }

    [Fact]
    public void StreamsNeedAListenerEffectsOverlapAndMutingSilencesBoth()
    {
        using var stage = new Stage();
        var listener = stage.Scene.Root.Add(new AudioListener());
        stage.Scene.Root.Add(new AudioSource()).Play(new StreamedClip("hum", 100, samples => Array.Fill(samples, 0.125f)));
        var effects = stage.Scene.Audio.Effects;
        effects.Initialize();
        var beep = effects.Load(new AudioClip([.. Enumerable.Repeat(0.25f, AudioMixer.SampleRate)]));
        effects.GetFreeSource().Play(beep);
        effects.GetFreeSource().Play(beep);
        stage.Step();

        // The stream's 0.125 and two beeps of 0.25 each. Without the listener only the beeps' 0.5
        // is left.
        Assert.Equal(0.625f, stage.Device.Listen());
        listener.Enabled = false;
        Assert.Equal(0.5f, stage.Device.Listen());
        stage.Scene.Audio.IsMuted = true;
        Assert.Equal(0, stage.Device.Listen());
    }

    private static byte[] LongWav(int channels, int rate, int bits, bool isFloat, int seconds)
    {
        int width = bits / 8, frames = rate * seconds;
        var data = new byte[frames * channels * width];
        for (int i = 0; i < frames * channels; i++)
        {
            // The index runs over the samples of all channels, so the channels of a frame hold
            // neighbouring points of one sine.
            double value = Math.Sin(i * 0.01) * 0.9;
            var sample = data.AsSpan(i * width, width);
            if (isFloat)
            {
                BitConverter.TryWriteBytes(sample, (float)value);
            }
            else if (width == 1)
            {
                // WAV samples of 8 bits are unsigned around 128; here they run from 13 to 242.
                sample[0] = (byte)(128 + (value * 127));
            }
            else
            {
                // Keeps the high bytes of the 32-bit value, which come last in little-endian
                // order: for 24 bits the lowest byte is skipped, for 16 bits the lowest two.
                BitConverter.GetBytes((int)(value * int.MaxValue)).AsSpan(4 - width).CopyTo(sample);
            }
        }

        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own 8 first bytes: 44 of header less 8, plus the data.
        writer.Write(36 + data.Length);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        // Format 3 is floating point, 1 is integer PCM.
        writer.Write((short)(isFloat ? 3 : 1));
        writer.Write((short)channels);
        writer.Write(rate);
        writer.Write(rate * channels * width);
        writer.Write((short)(channels * width));
        writer.Write((short)bits);
        writer.Write("data"u8);
        writer.Write(data.Length);
        writer.Write(data);
        writer.Flush();
        return stream.ToArray();
    }
}
