using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>Stacks its active children from the top down, and scales the panel to a share of the screen's width.</summary>
public sealed class ActiveChildArranger : Component
{
    public float widthPanel { get; init; } = 106;

    public float dxMargin { get; init; } = 4;

    public float dyMargin { get; init; } = 4;

    public float dyActiveChild { get; init; } = 12;

    /// <summary>A fraction, 0 to 1.</summary>
    public float screenWidthPercent { get; init; } = 1 / 6f;

    public void ArrangeActiveChildren()
    {
        float depth = dyMargin;
        foreach (var child in SceneObject.Children.Where(child => child.IsActiveSelf))
        {
            child.UiRect.AnchoredPosition = new Vector2(dxMargin, -depth);
            depth += dyActiveChild;
        }

        UiRect.SizeDelta = new Vector2(widthPanel, depth + dyMargin);
        UiRect.Scale = new Vector2(screenWidthPercent * Scene.ScreenSize.X / widthPanel);
    }

    protected override void Start() => ArrangeActiveChildren();
}
