namespace Kesp.Engine;

/// <summary>The device's sound output. It calls <see cref="AudioMixer.Mix"/> on its audio thread.</summary>
public interface ISpeaker
{
    void Connect(AudioMixer mixer);
}

/// <summary>Adds up everything that the scene plays: the sound effects, and the streams while there is a listener.</summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;

    // Replaced whole on the main thread, so that the audio thread needs no lock.
    private volatile StreamedClip[] streams = [];
    private volatile int listeners;
    private volatile bool isMuted;

    public SoundEffectPlayer Effects { get; } = new();

    /// <summary>Sounds go on playing while muted, unheard.</summary>
    public bool IsMuted
    {
        get => isMuted;
        set => isMuted = value;
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of the one channel.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        foreach (var stream in streams)
        {
            stream.AddTo(output);
        }

        if (listeners == 0)
        {
            output.Clear();
        }

        Effects.AddTo(output);
        float limit = isMuted ? 0 : 1;
        foreach (ref float sample in output)
        {
            sample = Math.Clamp(sample, -limit, limit);
        }
    }

    internal void Add(StreamedClip stream) => streams = [.. streams, stream];

    internal void Remove(StreamedClip stream) => streams = [.. streams.Where(other => other != stream)];

    internal void CountListener(int change) => listeners += change;
}
