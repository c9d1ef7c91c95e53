using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Reports each finger that lands on its object. It claims none, so a button dragged over it still works.</summary>
public sealed class TapArea : Component
{
    public event Action? Tapped;

    protected override void Update()
    {
        foreach (var touch in Scene.Input.Touches)
        {
            if (touch.Phase == TouchPhase.Began && UiRect.ContainsWorldPoint(touch.Position))
            {
                Tapped?.Invoke();
            }
        }
    }
}
