namespace Kesp.Halvo;

/// <summary>Controls the console's performance overlay.</summary>
public enum PerfStatsCommands
{
    toggleDisplayDriver = 0,
    toggleDisplay = 1,
    cycleLocation = 2,
    toggleHAPIVersion = 3,
    toggleFPS = 4,
    toggleFPSAvg = 5,
    toggleFPSMin = 6,
    toggleFPSMax = 7,
    resetFPSMinMax = 8,
    toggleMem = 9,
    toggleSysHardwareInfo = 10,
    toggleSysSoftwareInfo = 11,
    toggleCustom1 = 12,
    toggleCustom2 = 13,
    toggleCustom3 = 14,
    toggleCustom4 = 15,
    toggleCustom5 = 16,
    toggleCustom6 = 17,
    toggleCustom7 = 18,
    toggleCustom8 = 19,
    toggleConnections = 20,
    toggleResolution = 21,
    toggleLocalIP = 22,
    toggleConsoleLanguage = 23,
    LAST = 24,
}

/// <summary>Controls the console's diagnostic displays and timeouts.</summary>
public enum DebugStatusCommands
{
    perfStats = 0,
    serverTimeoutOff = 1,
    serverTimeoutOn = 2,
    toggleClientTimeout = 3,
    serverIP = 4,
    toggleSafeArea = 5,
    toggleLedOverlay = 6,
    cycleConsoleLanguage = 7,
    buttonEditMode = 8,
    scrLogToggle = 9,
    scrLogPgUp = 10,
    scrLogPgDn = 11,
    scrLogPgLt = 12,
    scrLogPgRt = 13,
    scrLogClear = 14,
    scrLogFontPlus = 15,
    scrLogFontMinus = 16,
    scrLogEndLockToggle = 17,
    toggleInputDisplay = 18,
    LAST = 19,
}
