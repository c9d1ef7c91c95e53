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
        Assert.Equal([0.25f, -0.125f, -0.5f, -0.5f], AudioClip.DecodeWav(Wav)!.Samples.ToArray());
        Assert.All(Enumerable.Range(0, 44), length =>
            Assert.True(AudioClip.DecodeWav(Wav.AsSpan(0, length)) is not { Samples.Length: > 0 }));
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

        Assert.Equal(0.625f, stage.Device.Listen());
        listener.Enabled = false;
        Assert.Equal(0.5f, stage.Device.Listen());
        stage.Scene.Audio.IsMuted = true;
        Assert.Equal(0, stage.Device.Listen());
    }
}
