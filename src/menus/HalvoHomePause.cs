/*
 * Runs the home menu with one object per page, made in the constructor and reused each time the
 * page shows. Show enters the home page or the idle state, and from then on pages follow one
 * another through GoTo. Entering a page builds its list and leaving it closes the list, so the
 * current state decides what is on screen. The pages reach the shared list, the language button,
 * the battery image and the root through this object. Slider updates from outside are handed to
 * the page that has the slider.
 */
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>
/// The menu behind the home button: a state machine whose states are its pages, each shown as one list dialog.
/// It is hidden while it is in the idle state.
/// </summary>
public sealed partial class HalvoHomePause : StateBehaviour, IHomePauseMenu
{
    private readonly StateHomeMenu stateHomeMenu;
    private readonly StateLanguageSelect stateLanguageSelect;
    private readonly StateConfirmMenu stateConfirmMenu;
    private readonly StateGameMenu stateGameMenu;
    private readonly ConsoleMenu consoleMenu;

    private readonly PreferencesMenu preferencesMenu;
    private readonly InfoMenu infoMenu;
    private readonly PerfMenuState perfMenu;
    private readonly StateEffectsMenu stateEffectsMenu;
    private readonly StateAudioVolume stateAudioVolume;
    private readonly GameAudioVolume gameAudioVolume;
    private readonly StateBrightness stateBrightness;
    private readonly ControllerSkinMenu controllerSkinMenu;
    private readonly ControllerSkinSubMenu controllerSkinSubMenu;

    private readonly StateControlsMenu stateControlsMenu;
    private readonly StateDiscInputMenu stateDiscInputMenu;
    private readonly StateTouchLocMenu stateTouchLocMenu;
    private readonly StateIndicatorsMenu stateIndicatorsMenu;
    private readonly StateTouchscreenMenu stateTouchscreenMenu;

    private readonly StateDebugMenu stateDebugMenu;
    private readonly StatePerfMenu statePerfMenu;
    private readonly StateConsoleLog stateConsoleLog;
    private readonly StateServerIPMenu stateServerIPMenu;
    private readonly StateButtonEditMenu stateButtonEditMenu;

    /// <summary>
    /// The pages are made here because field initializers cannot pass on this object. The required
    /// properties are not set yet at this point, so a page's constructor may keep the menu but must
    /// not read the list or the images from it.
    /// </summary>
    public HalvoHomePause()
    {
        stateHomeMenu = new(this);
        stateLanguageSelect = new(this);
        stateConfirmMenu = new(this);
        stateGameMenu = new(this);
        consoleMenu = new(this);
        preferencesMenu = new(this);
        infoMenu = new(this);
        perfMenu = new(this);
        stateEffectsMenu = new(this);
        stateAudioVolume = new(this);
        gameAudioVolume = new(this);
        stateBrightness = new(this);
        controllerSkinMenu = new(this);
        controllerSkinSubMenu = new(this);
        stateControlsMenu = new(this);
        stateDiscInputMenu = new(this);
        stateTouchLocMenu = new(this);
        stateIndicatorsMenu = new(this);
        stateTouchscreenMenu = new(this);
        stateDebugMenu = new(this);
        statePerfMenu = new(this);
        stateConsoleLog = new(this);
        stateServerIPMenu = new(this);
        stateButtonEditMenu = new(this);
    }

    public required TSListScroll tsListScroll { get; init; }

    public required SkinController skinController { get; init; }

    public required SceneObject languageButton { get; init; }

    public required Image batteryImage { get; init; }

    /// <summary>From empty to full.</summary>
    public required IReadOnlyList<Sprite> batteryIcons { get; init; }

    /// <summary>
    /// Looked up on first use and kept, so constructing the menu does not need the root to be in
    /// the scene.
    /// </summary>
    private HalvoControllerSys root => field ??= Scene.Require<HalvoControllerSys>();

    public void Show(bool on)
    {
        // Does not go through GoTo, which refuses to leave the idle state and so could never open
        // the menu.
        TransitionToState(on ? stateHomeMenu : StateBase.stateNothing);
        if (!on)
        {
            // The setters only set preferences; hiding the menu is where they are saved together.
            Scene.Preferences.Save();
        }
    }

    public void OnLanguageButtonReleased() => GoTo(stateLanguageSelect);

    public Sprite? GetSprite(string url) => root.GetSprite(url);

    /// <summary>
    /// The kind's number doubles as the id of the slider on the page, so the two have to stay in
    /// step.
    /// </summary>
    public void UpdateVolumeSlider(RemoteEvent.VolumeKind kind, float volume) => gameAudioVolume.MoveSlider((int)kind, volume);

    public void UpdatePerfSetting(RemoteEvent.PerfSettingKind kind, float value) => perfMenu.MoveSlider((int)kind, value);

    public void UpdateBrightnessSlider(float brightness) =>
        stateBrightness.MoveSlider((int)RemoteEvent.BrightnessKind.Console, brightness);

    public void PerfSendCommand(PerfStatsCommands command) => root.networkEventXfer?.Send_PerfCommand(command);

    public void DebugSendCommand(DebugStatusCommands command)
    {
        // The root keeps a lost link's channel, which takes nothing.
        if (root.link.IsConnected && root.networkEventXfer is { } events)
        {
            events.Send_DebugCommand(command);
        }
        else
        {
            CondLog.generic.LogWarningChan("Default", "Not connected to server. Did not send command{0}", command);
        }
    }

    /// <summary>Turns to a page, unless what the player just chose has made the root hide the menu.</summary>
    private void GoTo(MyBaseState page)
    {
        // The idle state is not a page. When a confirmed command hides the menu, for instance, the
        // page change that follows it ends here and the menu stays hidden.
        if (state is MyBaseState)
        {
            TransitionToState(page);
        }
    }
}
