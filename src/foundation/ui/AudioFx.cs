using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>A short sound, played with little delay. A scene's effect player runs while any effect is loaded.</summary>
public sealed class AudioFx
{
    private readonly SoundEffectPlayer player;
    private readonly Usage usage;
    private SoundHandle? nap;

    /// <param name="source">Only tells the scene; without one it is the current scene.</param>
    public AudioFx(AudioClip clip, AudioSource? source = null)
    {
        var scene = source?.Scene ?? Scene.Current ?? throw new InvalidOperationException("A sound effect needs a scene.");
        player = scene.Audio.Effects;
        usage = scene.Shared<Usage>();
        if (usage.Count++ == 0)
        {
            player.Initialize();
        }

        nap = player.Load(clip);
    }

    /// <summary>The number of loaded effects in this one's scene.</summary>
    public int useCount => usage.Count;

    /// <summary>Plays may overlap: the player picks a voice of its own, whatever the source.</summary>
    public void Play(float volume = 1, AudioSource? source = null)
    {
        if (nap is not null)
        {
            var voice = player.GetFreeSource();
            voice.Volume = volume;
            voice.Play(nap);
        }
    }

    public void Unload()
    {
        if (nap is null)
        {
            return;
        }

        player.Unload(nap);
        nap = null;
        if (--usage.Count == 0)
        {
            player.ShutDown();
        }
    }

    private sealed class Usage
    {
        public int Count { get; set; }
    }
}
