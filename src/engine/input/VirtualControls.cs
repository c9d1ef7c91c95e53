namespace Kesp.Engine;

/// <summary>The names of the axes and buttons that a device with keys offers.</summary>
public static class VirtualControls
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Home = "Home";

    /// <summary>By the logical button that each is meant for.</summary>
    public static readonly IReadOnlyList<string> Actions = ["Action0", "Action1", "Action2", "Action3"];
}
