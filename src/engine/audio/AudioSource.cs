namespace Kesp.Engine;

/// <summary>Plays a streamed clip until it is stopped or its object is destroyed.</summary>
public sealed class AudioSource : Component
{
    public StreamedClip? Clip { get; private set; }

    public void Play(StreamedClip clip)
    {
        Stop();
        Clip = clip;
        Scene.Audio.Add(clip);
    }

    public void Stop()
    {
        if (Clip is not null)
        {
            Scene.Audio.Remove(Clip);
            Clip = null;
        }
    }

    protected override void OnDestroy() => Stop();
}
