using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Marks the camera that looks into the box, so that a touch can be matched with a die.</summary>
public sealed class DiceCamera : Component
{
    public SpaceCamera cam => field ??= SceneObject.Get<SpaceCamera>()!;

    /// <summary>The top right corner of the camera's picture.</summary>
    public Vector2 screenMax => cam.ViewSize;
}
