namespace Kesp.Engine;

/// <summary>The scene's ear: audio sources are heard only while a listener runs. Sound effects need none.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => Scene.Audio.CountListener(1);

    protected override void OnDisable() => Scene.Audio.CountListener(-1);
}
