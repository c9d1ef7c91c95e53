namespace Kesp.Halvo;

/// <summary>What the bridge and the page library agree on about pages.</summary>
public static class Orb
{
    /// <summary>The element id of "no element".</summary>
    public const int invalidItemID = -1;
}
