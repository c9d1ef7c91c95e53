namespace Kesp.Halvo;

public static partial class RemoteEvent
{
    /// <summary>The first payload byte of an Account event.</summary>
    public enum PlayerAccountCode
    {
        CreationRequest = 0,
        CreationResult = 1,
        GUIDRequest = 2,
        GUIDDelivery = 3,
        ListPlayersRequest = 4,
        PlayerDataEntry = 5,
        ListPlayerLast = 6,
        DeleteRequest = 7,
        SignInPlayer = 8,
        SignIn = 9,
        SignInResult = 10,
        SignOut = 11,
        RequestAccount = 12,
    }

    /// <summary>The console's answer to a request for a new account.</summary>
    public enum CreatePlayerAccountResult
    {
        Success = 0,
        Fail_NameTaken = 1,
        Fail_RegistryFull = 2,
        Fail = 3,
    }

    /// <summary>The console's answer to a sign-in.</summary>
    public enum SignInResult
    {
        success = 0,
        alreadySignedIn = 1,
        accountNotFound = 2,
    }

    /// <summary>A change of the console's power state.</summary>
    public enum ConsoleCommand
    {
        Sleep = 0,
        ShutDown = 1,
        Restart = 2,
        Awaken = 3,
    }

    /// <summary>The first payload byte of a DeviceInfo event.</summary>
    public enum DeviceInfoKind
    {
        BatteryLevel = 0,
        LowBatteryWarning = 1,
        CriticalBatteryWarning = 2,
        DefectiveBatteryWarning = 3,
        UnPair = 4,
        PlayerStatus = 5,
    }

    /// <summary>What the player is doing, as reported in DeviceInfo.</summary>
    [Flags]
    public enum ControllerPlayerStatus
    {
        SignedIn = 1,
        Ready = 2,
        HomeMenu = 4,
    }

    /// <summary>The console's volume controls.</summary>
    public enum VolumeKind
    {
        Master = 0,
        Music = 1,
        Sfx = 2,
        Voice = 3,
        NumVolumeKinds = 4,
    }

    /// <summary>A game's performance settings.</summary>
    public enum PerfSettingKind
    {
        General = 0,
        Particles = 1,
        Lighting = 2,
        Scenery = 3,
        Detail = 4,
        CPU = 5,
        GPU = 6,
        Weather = 7,
        NumPerfSettingKinds = 8,
    }

    /// <summary>The lights whose brightness the player sets.</summary>
    public enum BrightnessKind
    {
        Buttons = 0,
        Disc = 1,
        Console = 2,
    }

    /// <summary>The first payload byte of a MicCommand event.</summary>
    public enum MicCommand
    {
        enable = 0,
        on = 1,
        off = 2,
        startRecording = 3,
        stopRecording = 4,
        startPitchStream = 5,
        stopPitchStream = 6,
    }

    /// <summary>The buttons of a simple dialog.</summary>
    public enum SimpleDialogType
    {
        YesNo = 0,
        OK = 1,
        CancelOK = 2,
        NoButton = 3,
    }

    /// <summary>The severity of a line sent to the console's log.</summary>
    public enum LogLevel
    {
        Log = 0,
        Warning = 1,
        Error = 2,
    }

    /// <summary>The commands of a sketch pad on a page.</summary>
    public enum SketchCommands : ushort
    {
        Stroke = 0,
        StrokeEnd = 1,
        Color = 2,
        PenSize = 3,
        Erase = 4,
        Data = 5,
        Max = 6,
        StrokeEndMarker = 65535,
    }

    /// <summary>The first payload byte of an OrbGameCommand event.</summary>
    public enum OrbGameSubCommand
    {
        posStreamOn = 0,
        posStreamOff = 1,
        autoScrollRollMap = 2,
    }

    /// <summary>The first payload byte of a Skin event.</summary>
    public enum SkinCommand
    {
        changeHintMode = 0,
    }

    /// <summary>The properties that a dice manifest can set.</summary>
    public enum DiceCode
    {
        faceColor = 0,
        scale = 1,
        pipColor = 2,
        variants = 3,
    }

    /// <summary>The console's two cradles.</summary>
    public enum CradleSide
    {
        unknown = 0,
        left = 1,
        right = 2,
    }

    /// <summary>Whether a controller lies in its cradle.</summary>
    public enum CradleStatus
    {
        undocked = 0,
        docked = 1,
    }
}
