namespace Kesp.Halvo;

/// <summary>When a game needs an asset. Its directory lists the assets in this order.</summary>
public enum ControllerAssetKind : byte
{
    requiredForSplash = 0,
    requiredForPlay = 1,
    regular = 2,
    transient = 3,
    system = 4,
    skin = 5,
    warnedFlag = 128,
    banned = 255,
}
