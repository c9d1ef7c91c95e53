namespace Kesp.Halvo;

/// <summary>What the root needs of the home and pause menu, which is built on top of it.</summary>
public interface IHomePauseMenu
{
    bool isDiscTouchLocatorOn { get; }

    bool isButtonsTouchLocatorOn { get; }

    bool isDiscDirIndicatorOn { get; }

    bool isTouchscreenIndicatorOn { get; }

    void Show(bool on);

    /// <summary>Loads and applies the settings of the player with that id.</summary>
    void LoadPlayerPrefs(string prefsID);

    void UpdateVolumeSlider(RemoteEvent.VolumeKind kind, float volume);

    void UpdatePerfSetting(RemoteEvent.PerfSettingKind kind, float value);

    void UpdateBrightnessSlider(float brightness);
}
