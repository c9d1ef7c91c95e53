using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>A note written on a scene object. It does nothing.</summary>
public sealed class Comment : Component
{
    public string comment { get; init; } = "";
}
