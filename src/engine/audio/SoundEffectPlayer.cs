namespace Kesp.Engine;

/// <summary>A clip that the <see cref="SoundEffectPlayer"/> has loaded.</summary>
public sealed class SoundHandle
{
    internal SoundHandle(AudioClip clip) => Clip = clip;

    internal AudioClip? Clip { get; set; }
}

/// <summary>Plays short clips with little delay on a few sources; it is silent until initialised and after it is shut down.</summary>
public sealed class SoundEffectPlayer
{
    public const int SourceCount = 3;

    private readonly Lock gate = new();
    private readonly Source[] sources;

    public SoundEffectPlayer() => sources = [.. Enumerable.Range(0, SourceCount).Select(_ => new Source(this))];

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void ShutDown()
    {
        IsInitialized = false;
        Array.ForEach(sources, source => source.Stop());
    }

    public SoundHandle Load(AudioClip clip) => new(clip);

    /// <summary>The handle falls silent, also where it is playing.</summary>
    public void Unload(SoundHandle handle)
    {
        lock (gate)
        {
            handle.Clip = null;
        }
    }

    public Source GetSource(int index) => sources[index];

    /// <summary>An idle source, or else the one with the least left to play.</summary>
    public Source GetFreeSource()
    {
        lock (gate)
        {
            var best = sources[0];
            foreach (var source in sources)
            {
                best = source.Remaining.Length < best.Remaining.Length ? source : best;
            }

            return best;
        }
    }

    internal void AddTo(Span<float> output)
    {
        lock (gate)
        {
            foreach (var source in sources)
            {
                source.AddTo(output);
            }
        }
    }

    /// <summary>One voice of the player.</summary>
    public sealed class Source
    {
        private readonly SoundEffectPlayer player;
        private SoundHandle? playing;
        private int position;

        internal Source(SoundEffectPlayer player) => this.player = player;

        public float Volume { get; set; } = 1;

        internal ReadOnlySpan<float> Remaining => playing?.Clip is { } clip ? clip.Samples[position..] : [];

        public void Play(SoundHandle handle) => Begin(player.IsInitialized ? handle : null);

        public void Stop() => Begin(null);

        internal void AddTo(Span<float> output)
        {
            var samples = Remaining[..Math.Min(Remaining.Length, output.Length)];
            for (int i = 0; i < samples.Length; i++)
            {
                output[i] += samples[i] * Volume;
            }

            position += samples.Length;
        }

        private void Begin(SoundHandle? handle)
        {
            lock (player.gate)
            {
                playing = handle;
                position = 0;
            }
        }
    }
}
