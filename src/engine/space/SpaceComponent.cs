namespace Kesp.Engine;

/// <summary>A component of an object that has a <see cref="Engine.Pose"/>.</summary>
public abstract class SpaceComponent : Component
{
    public Pose Pose =>
        field ??= SceneObject.Get<Pose>() ?? throw new InvalidOperationException($"{this} needs a pose on its object.");
}
