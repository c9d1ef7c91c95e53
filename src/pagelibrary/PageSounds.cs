using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// The sounds that a page is playing, one for each audio element. The main thread starts them; the audio thread mixes.
/// </summary>
internal sealed class PageSounds
{
    private readonly Lock gate = new();
    private readonly List<Voice> voices = [];

    /// <summary>Starts the element's sound over, or without a clip ends it. The oldest sound gives way when too many play.</summary>
    public void Play(Element owner, PageClip? clip, bool loops)
    {
        lock (gate)
        {
            voices.RemoveAll(voice => voice.Owner == owner || voice.HasEnded);
            if (clip is { Samples.IsEmpty: false })
            {
                voices.Add(new Voice(owner, clip, loops));
            }

            if (voices.Count > PageLimits.Voices)
            {
                voices.RemoveAt(0);
            }
        }
    }

    /// <summary>Keeps the sounds that play in memory through the painter's next pass.</summary>
    public void KeepPlaying()
    {
        lock (gate)
        {
            foreach (var voice in voices)
            {
                voice.Clip.Memory?.Use();
            }
        }
    }

    public void AddTo(Span<float> output)
    {
        lock (gate)
        {
            foreach (var voice in voices)
            {
                voice.AddTo(output);
            }
        }
    }

    private sealed class Voice(Element owner, PageClip clip, bool loops)
    {
        private int position;

        public Element Owner => owner;

        public PageClip Clip => clip;

        public bool HasEnded => position == clip.Samples.Length;

        public void AddTo(Span<float> output)
        {
            var samples = clip.Samples;
            for (int i = 0; i < output.Length && !HasEnded; i++)
            {
                output[i] += samples[position++] / 32768f;
                position = loops && HasEnded ? 0 : position;
            }
        }
    }
}
