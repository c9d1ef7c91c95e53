namespace Kesp.Halvo;

/// <summary>What a finger did on a page.</summary>
public enum OrbTouchUpdate
{
    down = 0,
    itemIdChanged = 1,
    release = 2,
}

/// <summary>How far the opening of a page has come.</summary>
public enum OrbOpenStatus
{
    Initiated = 0,
    Completed = 1,
    Abandoned = 2,
    Error = 3,
}

/// <summary>The input that drives a tethered property of a page's element.</summary>
public enum TetherSource
{
    TETHER_NONE = 0,
    TETHER_TEST = 1,
    TETHER_PITCH = 2,
    TETHER_TOUCH_X = 3,
    TETHER_TOUCH_Y = 4,
    NUM_TETHERSOURCE = 5,
}
