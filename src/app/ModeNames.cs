namespace Kesp.Halvo;

/// <summary>The names of the rigs' modes, by which the scene builds them and the states show them.</summary>
public static class ModeNames
{
    public const string Splash = "System Splash";
    public const string Search = "SearchScreen";
    public const string Suspended = "Suspended";
    public const string HandingOff = "HandingOffServers";
    public const string SystemDialog = "SystemDialog";
    public const string SystemKeyboard = "SystemKeyboard";
    public const string GameDialog = "GameDialog";
    public const string GameKeyboard = "GameKeyboard";
    public const string GameSettings = "GameSettings";
    public const string GameSettingsKeyboard = "GameSettingsKeyboard";
    public const string Page = "FlareOrbDummy";

    public const string HomeMenu = "Home Menu";
    public const string HomeMenuKeyboard = "HomeMenuKeyboard";

    public const string PowerStage = "Stage";

    // The symbols on that stage, named for their pictures.
    public const string SleepSymbol = "power-sleep", RestartSymbol = "power-restart", OffSymbol = "power-off";
}
