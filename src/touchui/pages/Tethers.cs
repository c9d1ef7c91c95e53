namespace Kesp.Halvo;

/// <summary>A tether ties a property of a page element to a sensor; these are the two things to do with one.</summary>
public enum TetherCommand
{
    CREATE_TETHER = 0,
    CONSTRAIN_TETHER = 1,
}

/// <summary>The curve from a tether's source to its property.</summary>
public enum TetherTransform
{
    TT_Ease_In = 8,
    TT_Ease_Out = 9,
    TT_Ease_In_Out = 10,
    TT_Linear = 11,
    TT_Steps = 12,
    TT_Bezier = 34,
}

/// <summary>Whether a tether sets its property or adds to it.</summary>
public enum TetherSpace
{
    absolute = 1,
    relative = 2,
}
