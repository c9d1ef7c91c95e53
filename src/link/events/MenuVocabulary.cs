namespace Kesp.Halvo;

/// <summary>Offers, opens or closes a game's own settings.</summary>
public enum GameMenuAction
{
    Disable = 0,
    Enable = 1,
    Open = 2,
    Close = 3,
}

/// <summary>Tells the console where the player is in the home menu.</summary>
public enum HomeMenuAction
{
    None = 0,
    Withdraw = 1,
    EndPlay = 2,
    HalvoHome = 3,
    EndGame = HalvoHome,
    AudioVolume = 4,
    OpenMenu = 5,
    TogglePause = 6,
    BrightnessLevel = 7,
    SleepConsole = 8,
    ShutDownConsole = 9,
    ResetConsole = 10,
    GameOptions = 11,
    PerformanceSettings = 12,
    NUM_HOME_MENU_ACTIONS = 13,
}

/// <summary>The volume sliders a game offers besides the master; bit k stands for volume kind k.</summary>
[Flags]
public enum OptionalAudioSliders
{
    Music = 2,
    Sfx = 4,
    Voice = 8,
}

/// <summary>The performance sliders a game offers; bit k stands for setting kind k.</summary>
[Flags]
public enum OptionalPerfSliders
{
    General = 1,
    Particles = 2,
    Lighting = 4,
    Scenery = 8,
    Detail = 16,
    CPU = 32,
    GPU = 64,
    Weather = 128,
}
