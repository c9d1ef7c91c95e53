using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>A component of a die, which lies somewhere below its shaker.</summary>
public abstract class DiePart : SpaceComponent
{
    public RigidBody rb => field ??= SceneObject.Get<RigidBody>()!;

    protected DiceShaker shaker => field ??= SceneObject.GetInParents<DiceShaker>()!;
}
