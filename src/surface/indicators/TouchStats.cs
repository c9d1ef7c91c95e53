using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Shows how many fingers are on the screen.</summary>
public sealed class TouchStats : Component
{
    private int shownCount = -1;

    /// <summary>By default the label on the same object.</summary>
    public Label? touchStatsText { get => field ??= SceneObject.Get<Label>(); init; }

    protected override void Wake()
    {
        if (touchStatsText is null)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (shownCount != Scene.Input.Touches.Length)
        {
            shownCount = Scene.Input.Touches.Length;
            touchStatsText?.Text = $"NT: {shownCount}";
        }
    }
}
