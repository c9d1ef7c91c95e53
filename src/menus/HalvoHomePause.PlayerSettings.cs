/*
 * Holds the switches that the menu's pages flip, and the texts that show them. LoadPlayerPrefs
 * decides whose settings are in force and has to run before the setters, because the player's id
 * is part of the stored key. A Toggle method passes the opposite of the current value to its
 * setter, which stores it and, for the two touch locators, also tells the console. Vibration and
 * mute only go to the root and are not stored here.
 */
using Kesp.Utils;

namespace Kesp.Halvo;

// The switches of the pages. Those that belong to a player are stored under the player's id followed by their name.
public sealed partial class HalvoHomePause
{
    /// <summary>
    /// Stored keys end in these names: for a player id of "p1" the screen lock is under
    /// "p1screenLock". Changing a name makes the values already stored under it unreachable.
    /// </summary>
    public const string discTouchPrefName = "discTouchLoc";
    public const string buttonsTouchPrefName = "buttonsTouchLoc";
    public const string discDirIndicatorPrefName = "discDirIndicator";
    public const string touchscreenIndicatorPrefName = "touchscreenIndicator";
    public const string discDeadzonePrefName = HalvoControllerSys.discDeadzonePrefName;
    public const string screenLockPrefName = "screenLock";

    /// <summary>Fractions of the disc's radius. The smallest is the default.</summary>
    private const float DeadZoneMin = 0.1f, DeadZoneMax = 0.4f;

    public string playerPrefsID { get; private set; } = "";

    public bool isDiscTouchLocatorOn { get; set; }

    public bool isButtonsTouchLocatorOn { get; set; }

    public bool isDiscDirIndicatorOn { get; set; }

    public bool isTouchscreenIndicatorOn { get; set; }

    public void LoadPlayerPrefs(string prefsID)
    {
        // Must come first: the reads below build their keys from it, and the setters write each
        // value straight back, which would otherwise land under the previous player's id.
        playerPrefsID = prefsID;
        DiscTouchLocatorSetActive(IsStoredOn(discTouchPrefName, byDefault: true));
        ButtonsTouchLocatorSetActive(IsStoredOn(buttonsTouchPrefName, byDefault: true));
        DiscDirIndicatorSetActive(IsStoredOn(discDirIndicatorPrefName));
        TouchscreenIndicatorSetActive(IsStoredOn(touchscreenIndicatorPrefName));
        float radius = Scene.Preferences.GetFloat(playerPrefsID + discDeadzonePrefName, DeadZoneMin);
        // A radius out of range falls back to the default and is not moved to the nearer end: a
        // stored 0.45 gives 0.1, not 0.4. NaN fails the test too.
        root.SetDpadDeadzoneRadius(radius is >= DeadZoneMin and <= DeadZoneMax ? radius : DeadZoneMin, updateServer: true);
        root.isScreenLockOn = IsStoredOn(screenLockPrefName);
    }

    public void DiscTouchLocatorSetActive(bool on)
    {
        // Stored even when there is no channel to send on; the event is then dropped.
        Store(discTouchPrefName, isDiscTouchLocatorOn = on);
        root.networkEventXfer?.Send_DiscTouchLocator(on);
    }

    public void ButtonsTouchLocatorSetActive(bool on)
    {
        Store(buttonsTouchPrefName, isButtonsTouchLocatorOn = on);
        root.networkEventXfer?.Send_ButtonsTouchLocator(on);
    }

    public void DiscDirIndicatorSetActive(bool on) => Store(discDirIndicatorPrefName, isDiscDirIndicatorOn = on);

    public void TouchscreenIndicatorSetActive(bool on) => Store(touchscreenIndicatorPrefName, isTouchscreenIndicatorOn = on);

    /// <summary>
    /// The root holds the lock's current value, so there is no property for it here.
    /// </summary>
    public void SetScreenLock(bool on) => Store(screenLockPrefName, root.isScreenLockOn = on);

    public void VibrateSetActive(bool on) => root.isVibrateOn = on;

    public void ToggleDiscTouchLocator() => DiscTouchLocatorSetActive(!isDiscTouchLocatorOn);

    public void ToggleButtonsTouchLocator() => ButtonsTouchLocatorSetActive(!isButtonsTouchLocatorOn);

    public void ToggleDiscDirIndicator() => DiscDirIndicatorSetActive(!isDiscDirIndicatorOn);

    public void ToggleTouchscreenIndicator() => TouchscreenIndicatorSetActive(!isTouchscreenIndicatorOn);

    public void ToggleScreenLock() => SetScreenLock(!root.isScreenLockOn);

    public void ToggleVibrate() => VibrateSetActive(!root.isVibrateOn);

    public void ToggleMuteVolume() => root.muteController = !root.muteController;

    public string GetDiscTouchLocString() => SwitchLabel("Disc", isDiscTouchLocatorOn);

    public string GetButtonsTouchLocString() => SwitchLabel("Buttons", isButtonsTouchLocatorOn);

    public string GetDiscDirIndicatorLocString() => SwitchLabel("Controller Disc", isDiscDirIndicatorOn);

    public string GetTouchscreenIndicatorLocString() => SwitchLabel("TouchScreen", isTouchscreenIndicatorOn);

    public string GetToggleVibrateString() => SwitchLabel("Vibration", root.isVibrateOn);

    public string GetToggleMuteControllerString() => SwitchLabel("Controller", root.muteController);

    private static string SwitchLabel(string key, bool on) => ListTexts.Labelled(key, on ? Localized.On : Localized.Off);

    /// <summary>
    /// A key that was never stored gives the default; a stored number other than 0 counts as on.
    /// </summary>
    private bool IsStoredOn(string name, bool byDefault = false) =>
        Scene.Preferences.GetInt(playerPrefsID + name, byDefault ? 1 : 0) != 0;

    private void Store(string name, bool on) => Scene.Preferences.SetInt(playerPrefsID + name, on ? 1 : 0);
}
