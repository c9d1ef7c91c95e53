/*
 * Joins the engine's audio to SDL's default devices: the speaker stream gets its samples from the
 * mixer's Mix, and the microphone stream writes what it records into the looping clip that Start
 * returns. One recording runs at a time, whatever device name is passed.
 */
using Kesp.Engine;
using static SDL.SDL3;

namespace Kesp.Desktop;

/// <summary>The system's default speaker and microphone. The application runs on without either.</summary>
internal sealed class SdlSound : ISpeaker, IMicrophone, IDisposable
{
    private const string DefaultMicrophone = "Default microphone";

    private SdlAudioStream? speaker;
    private SdlAudioStream? microphone;

    public IReadOnlyList<string> Devices
    {
        get
        {
            using var devices = SDL_GetAudioRecordingDevices();
            return devices?.Count > 0 ? [DefaultMicrophone] : [];
        }
    }

    public void Connect(AudioMixer mixer) => speaker = SdlAudioStream.OpenSpeaker(AudioMixer.SampleRate, mixer.Mix);

    public LoopingClip? Start(string deviceName, int samplesPerSecond)
    {
        // The field holds one stream, so an earlier recording must be disposed before it is
        // overwritten.
        End(deviceName);
        var clip = new LoopingClip(samplesPerSecond);
        microphone = SdlAudioStream.OpenMicrophone(samplesPerSecond, samples => clip.Write(samples));
        return microphone is null ? null : clip;
    }

    public void End(string deviceName)
    {
        microphone?.Dispose();
        microphone = null;
    }

    public void Dispose()
    {
        End(DefaultMicrophone);
        speaker?.Dispose();
    }
}
