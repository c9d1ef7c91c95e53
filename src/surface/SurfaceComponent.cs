using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>A piece of the surface. It finds the root on first use, since a hidden piece is called before it wakes.</summary>
public abstract class SurfaceComponent : Component
{
    protected ISurfaceHost acs => field ??= Scene.Require<ISurfaceHost>();

    protected ScreenInput screenInput => field ??= Scene.Shared<ScreenInput>();
}
