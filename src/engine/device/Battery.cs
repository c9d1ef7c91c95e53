namespace Kesp.Engine;

public enum BatteryStatus
{
    Unknown,
    Charging,
    Discharging,
    NotCharging,
    Full,
}

/// <summary>A battery reading; the level is 0 to 1, or -1 when it is not known.</summary>
public readonly record struct Battery(BatteryStatus Status, float Level)
{
    public static readonly Battery Unknown = new(BatteryStatus.Unknown, -1);
}
