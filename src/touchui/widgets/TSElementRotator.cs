using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>Keeps its rectangle at a fraction of the touch-screen area, or of a parent that does so, while the area turns.</summary>
public sealed class TSElementRotator : Component
{
    private ITouchUiHost host = null!;
    private TSElementRotator? tserParent;

    public float fracParentRectWidth { get; init; } = 1;

    public float fracParentRectHeight { get; init; } = 1;

    public float padWidth { get; init; }

    public float padHeight { get; init; }

    /// <summary>The orientation for which the size was last settled.</summary>
    public DeviceOrientation orientCrnt { get; private set; } = DeviceOrientation.LandscapeLeft;

    public void SetSize(Vector2 sizeParent, bool updateCurrent)
    {
        UiRect.SizeDelta = new Vector2(
            fracParentRectWidth > 0 ? sizeParent.X * fracParentRectWidth + padWidth : 0,
            fracParentRectHeight > 0 ? sizeParent.Y * fracParentRectHeight + padHeight : 0);
        if (updateCurrent)
        {
            orientCrnt = host.uiOrientCrnt;
        }
    }

    protected override void Wake()
    {
        host = Scene.Require<ITouchUiHost>();
        tserParent = SceneObject.Parent?.Get<TSElementRotator>();
    }

    // The area may have turned while this was hidden, and what lies below is about to be laid out in it.
    protected override void OnEnable() => Follow();

    protected override void Update()
    {
        if (host.isTouchpadRotating || orientCrnt != host.uiOrientCrnt)
        {
            Follow();
        }
    }

    private void Follow()
    {
        float progress = host.isTouchpadRotating ? Math.Clamp(host.interpTouchPadRotation, 0, 1) : 1;
        var area = Vector2.Lerp(TouchArea.SizeIn(host.uiOrientOld), TouchArea.SizeIn(host.uiOrientCrnt), progress);
        SetSize(tserParent?.UiRect.SizeDelta ?? area, progress == 1);
    }
}
