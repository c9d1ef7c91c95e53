/*
 * Holds the levels that the menus change and takes them where they apply. Volumes, performance
 * settings and the console's brightness go to the console as single bytes, and only when they
 * change. The brightness of buttons and ring and the disc's dead zone are stored in the device's
 * preferences, the dead zone under the player's ID. ReadLevels is the way in for levels that
 * arrive as bytes, and sends nothing itself.
 */
using Kesp.Utils;
using static Kesp.Halvo.RemoteEvent;

namespace Kesp.Halvo;

// What the menus set, on the device and on the console. Levels are 0 to 1.
public sealed partial class HalvoControllerSys
{
    public const string discDeadzonePrefName = "discDeadzone";
    private const string ButtonBrightnessPrefName = "ButtonBrightness", DiscBrightnessPrefName = "DiscBrightness";

    /// <summary>
    /// The last member of the enum serves as the count, so a new kind must be placed before it; the
    /// same holds for perfValues.
    /// </summary>
    private readonly float[] volumes = new float[(int)VolumeKind.NumVolumeKinds];
    private readonly float[] perfValues = new float[(int)PerfSettingKind.NumPerfSettingKinds];

    public event Action<float>? OnDiscDeadzoneRadiusChanged;

    /// <summary>By <see cref="VolumeKind"/>.</summary>
    public IReadOnlyList<float> audioVolumes => volumes;

    /// <summary>By <see cref="PerfSettingKind"/>.</summary>
    public IReadOnlyList<float> perfSettingValues => perfValues;

    public OptionalAudioSliders optionalAudioSliders { get; private set; } =
        OptionalAudioSliders.Music | OptionalAudioSliders.Sfx | OptionalAudioSliders.Voice;

    public OptionalPerfSliders optionalPerfSliders { get; private set; }

    public float buttonBrightness { get; private set; }

    /// <summary>The level that the player has set for the ring.</summary>
    public float storedDiscBrightness { get; private set; }

    /// <summary>The ring's level as it shows: 0 until the player is ready.</summary>
    public float discBrightness => isPlayerReady ? storedDiscBrightness : 0;

    public float consoleBrightness { get; private set; }

    public bool isVibrateOn { get; set; }

    /// <summary>Silences the device's own sounds.</summary>
    public bool muteController
    {
        get => Scene.Audio.IsMuted;
        set => Scene.Audio.IsMuted = value;
    }

    public float discDeadZoneRadius => controllerInputSender.radiusDiscDeadzone;

    public bool isDiscTouchLocatorOn => halvoHomePause.isDiscTouchLocatorOn;

    public bool isButtonsTouchLocatorOn => halvoHomePause.isButtonsTouchLocatorOn;

    public bool isDiscDirIndicatorOn => halvoHomePause.isDiscDirIndicatorOn;

    public bool isTouchscreenIndicatorOn => halvoHomePause.isTouchscreenIndicatorOn;

    public bool doShowDiscDeadZone => true;

    public void SetAudioVolume(VolumeKind volumeKind, float volume)
    {
        if (volumes[(int)volumeKind] != volume)
        {
            // Stored before the sending, because SendAudioVolumeKind takes the level from the
            // array and not from this argument.
            volumes[(int)volumeKind] = volume;
            clog.Log("Audio volume {0} changed to {1}", volumeKind, volume);
            SendAudioVolumeKind(volumeKind);
        }
    }

    public void SetPerfSettingValue(PerfSettingKind perfKind, float value)
    {
        // An unchanged value stops here, so a slider that is set again to the same place sends
        // nothing.
        if (perfValues[(int)perfKind] != value)
        {
            perfValues[(int)perfKind] = value;
            CondLog.Debug.Log("Perf Setting {0} changed to {1}", perfKind, value);
            SendPerfValueKind(perfKind);
        }
    }

    public void SetLEDBrightness(BrightnessKind bk, float brightnessLevel)
    {
        switch (bk)
        {
            case BrightnessKind.Buttons: buttonBrightness = brightnessLevel; break;
            case BrightnessKind.Disc: storedDiscBrightness = brightnessLevel; break;
            // Other kinds are the console's brightness. Returning skips the repaint and the save,
            // which concern only the two levels kept on the device.
            default: SendLEDBrightness(brightnessLevel); return;
        }

        ringLights.Repaint();
        SaveBrightness();
    }

    public void SaveBrightness()
    {
        Scene.Preferences.SetFloat(ButtonBrightnessPrefName, buttonBrightness);
        Scene.Preferences.SetFloat(DiscBrightnessPrefName, storedDiscBrightness);
    }

    public void LoadBrightness()
    {
        // The clamp keeps a stored number within the range, so 1.4 loads as 1; with nothing stored
        // the level is full.
        buttonBrightness = Math.Clamp(Scene.Preferences.GetFloat(ButtonBrightnessPrefName, 1), 0, 1);
        storedDiscBrightness = Math.Clamp(Scene.Preferences.GetFloat(DiscBrightnessPrefName, 1), 0, 1);
    }

    public void SetDpadDeadzoneRadius(float radius, bool updateServer)
    {
        // Raised before the new radius is set, so handlers must use the argument:
        // discDeadZoneRadius still returns the old one.
        OnDiscDeadzoneRadiusChanged?.Invoke(radius);
        controllerInputSender.radiusDiscDeadzone = radius;
        // The key begins with the player's ID at this moment, so the player must be known before
        // the call, or the radius lands under the guest's ID or under None.
        Scene.Preferences.SetFloat(GetPlayerID() + discDeadzonePrefName, radius);
        if (updateServer)
        {
            networkEventXfer?.Send_DiscDeadzoneRadius(radius);
        }
    }

    /// <summary>
    /// Cuts off the fraction: 1 gives 255, 0.5 gives 127 and 0 gives 0. The level must lie within 0
    /// to 1, since nothing here clamps it.
    /// </summary>
    private static byte LevelByte(float level) => (byte)(level * byte.MaxValue);

    private void SendAudioVolumeKind(VolumeKind kind) =>
        networkEventXfer?.Send_ChangeAudioVolume(kind, LevelByte(volumes[(int)kind]));

    private void SendPerfValueKind(PerfSettingKind kind) =>
        networkEventXfer?.Send_ChangePerfSetting(kind, LevelByte(perfValues[(int)kind]));

    private void SendLEDBrightness(float level)
    {
        // Compares the levels and not their bytes, so 0.5 and then 0.501 are both sent, although
        // each becomes 127.
        if (level != consoleBrightness)
        {
            consoleBrightness = level;
            networkEventXfer?.Send_ChangeBrightness(LevelByte(level));
        }
    }

    /// <summary>One kind and its level; or a kind beyond the last, and then the levels of all.</summary>
    private static void ReadLevels(XferCodec.Reader reader, float[] levels, Action<int, float> show)
    {
        int kind = reader.ReadByte();
        // With three levels, kind 1 reads one byte into levels[1], while kind 3 or above reads
        // three bytes into levels[0] to levels[2].
        var (first, count) = kind < levels.Length ? (kind, 1) : (0, levels.Length);
        var bytes = reader.ReadSpan(count);
        for (int i = 0; i < count; i++)
        {
            // The level is stored before show is called, so if show leads back to a setter with
            // the same value, that finds no change and sends no echo. Dividing by a float keeps
            // the fraction: 127 becomes about 0.498.
            show(first + i, levels[first + i] = bytes[i] / (float)byte.MaxValue);
        }
    }
}
