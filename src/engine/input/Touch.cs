namespace Kesp.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>A finger in one frame; the position is in screen pixels and the pressure 0 to 1.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, float Pressure, TouchPhase Phase)
{
    public bool IsLifted => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
