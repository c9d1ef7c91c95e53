namespace Kesp.Engine;

/// <summary>A component of an object that has a <see cref="Engine.Placement"/>.</summary>
public abstract class SpaceComponent : Component
{
    public Placement Placement =>
        field ??= SceneObject.Get<Placement>() ?? throw new InvalidOperationException($"{this} needs a placement on its object.");
}
