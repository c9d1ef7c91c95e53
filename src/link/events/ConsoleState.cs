namespace Kesp.Halvo;

/// <summary>What the console is doing, as it reports in StateOfConsole.</summary>
public enum ConsoleState
{
    UnInitialized = 0,
    SystemApp = 1,
    PreLaunchGame = 2,
    GameInMenu = 3,
    GameInPlay = 4,
    GamePaused = 5,
    GameExiting = 6,
    LaunchingGame = 7,
    GameInOptions = 8,
    Sleeping = 9,
}
