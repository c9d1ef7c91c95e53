namespace Kesp.Halvo;

/// <summary>The first payload byte of the button and ring light events.</summary>
public enum LedEffect
{
    none = 0,
    morphTo = 1,
    pingpong_Custom = 2,
    pingpong_Throb = 3,
    pingpong_Toggle = 4,
    pingpong_Pulse = 5,
    pingpong_Blip = 6,
    ringCrawl = 7,
}

/// <summary>Controls the stepping of colours around the ring.</summary>
public enum RingCrawlCommand
{
    start = 0,
    cancel = 1,
    pause = 2,
    setOffset = 3,
}

/// <summary>The curve along which a light changes colour.</summary>
public enum LedWaveKind
{
    linear = 0,
    lowerSin = 1,
    upperSin = 2,
    fullSin = 3,
}

/// <summary>The default colours of the action buttons.</summary>
public enum ButtonColors
{
    none = -1,
    blue = 0,
    red = 1,
    yellow = 2,
    green = 3,
}
