using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Turns a ring of eight lights clockwise, a light at a time: the frames between two steps paint nothing.</summary>
public sealed class Spinner : Component
{
    private const int StepsPerSecond = 8;

    protected override void Update() =>
        UiRect.Rotation = -360f / RingLights.Count * ((int)(Scene.Time.Now * StepsPerSecond) % RingLights.Count);
}
