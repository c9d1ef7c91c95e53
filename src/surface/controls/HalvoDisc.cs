using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// The circular direction pad, polled by the root. Its own rectangle is the zone that takes a finger: as wide as the touch-screen
/// area leaves room for, and kept square, so that pictures anchored within it stay round and every direction reads alike.
/// </summary>
public sealed class HalvoDisc : SurfaceComponent, ITouchable
{
    private const float AxisThreshold = 0.5f, AxisPressure = 0.5f;

    private TouchScreenSizer? sizer;
    private SkinController? skins;
    private DeviceOrientation devOrientation = DeviceOrientation.LandscapeLeft;
    private Vector2 centeringOffset;

    /// <summary>A fraction of the screen's width.</summary>
    public float discZoneWidthMax { get; init; } = 0.3f;

    /// <summary>The least gap between the touch-screen area and the zone, as a fraction of the screen's width.</summary>
    public float anchorDistFromTouchscreen { get; init; }

    /// <summary>By default the image on the disc's own object.</summary>
    public Image imageDisc { get => field ??= SceneObject.Get<Image>()!; init; }

    public Image? imageDiscIcon { get; init; }

    public Image? imageDiscDeadZone { get; init; }

    /// <summary>By default the one on <see cref="imageDisc"/>.</summary>
    public DiscRotate? discRotate { get => field ??= imageDisc.SceneObject.Get<DiscRotate>(); init; }

    public Rect screenAnchorsPixelsRect { get; private set; }

    public bool hasInput { get; private set; }

    /// <summary>The direction as the player sees it; the rim is at length 1, and a finger beyond it gives more.</summary>
    public Vector2 discOriented { get; private set; }

    public float discPressure { get; private set; }

    /// <summary>The finger's offset from the picture's centre in the screen's own axes, and its pressure.</summary>
    public Vector3 touched { get; private set; }

    /// <summary>The direction of <see cref="touched"/>, counter-clockwise from the screen's x axis.</summary>
    public float touchedDegrees => float.RadiansToDegrees(MathF.Atan2(touched.Y, touched.X));

    /// <summary>The offset, in pixels, that reads as 1.</summary>
    private Vector2 normalizeFactor => screenAnchorsPixelsRect.Size * (skins?.mySkinDiscRadius ?? SkinController.discRadiusDefault);

    public void UpdateInput()
    {
        mapInputToDataStream();
        if (acs.uiOrientCrnt.IsUpright())
        {
            devOrientation = acs.uiOrientCrnt;
        }
    }

    public void mapInputToDataStream()
    {
        int quarterTurns = devOrientation.QuarterTurns();
        hasInput = screenInput.IsScreenInputInScreenSpaceRect(this, screenAnchorsPixelsRect, out var finger, capture: true);
        if (hasInput)
        {
            touched = finger + new Vector3(centeringOffset, 0);
            discOriented = Turn(touched.AsVector2() / normalizeFactor, quarterTurns);
            discPressure = finger.Z;
            return;
        }

        discOriented = new(Scene.Input.GetAxis(VirtualControls.Horizontal), Scene.Input.GetAxis(VirtualControls.Vertical));
        hasInput = discOriented.Length() > AxisThreshold;
        discPressure = hasInput ? AxisPressure : 0;

        // Where a finger would be, so that the picture and the arrow follow the keys too.
        touched = new Vector3(Turn(discOriented, -quarterTurns) * normalizeFactor, discPressure);
    }

    /// <summary>Takes a direction in X and Y, as it is to be sent, and a pressure in Z.</summary>
    public void SimulatePress(Vector3 myTouch)
    {
        touched = myTouch;
        discOriented = myTouch.AsVector2();
        discPressure = myTouch.Z;
        hasInput = myTouch.Z != 0;
    }

    public void CalculateScreenSpaceRect()
    {
        UiRect.SizeDelta += new Vector2(0, UiRect.Size.X - UiRect.Size.Y);
        screenAnchorsPixelsRect = ScreenInput.GetAnchorsScreenSpaceRect(UiRect);
        centeringOffset = screenAnchorsPixelsRect.Center - ScreenInput.GetAnchorsScreenSpaceRect(imageDisc.UiRect).Center;
    }

    protected override void Wake()
    {
        acs.OnScreenResolutionChanged += CalculateScreenSpaceRect;
        skins = Scene.Find<SkinController>();
        sizer = Scene.Find<TouchScreenSizer>();
        sizer?.OnTouchscreenSizeChanged += PlaceBeside;
    }

    protected override void Start() => CalculateScreenSpaceRect();

    protected override void OnDestroy()
    {
        acs.OnScreenResolutionChanged -= CalculateScreenSpaceRect;
        sizer?.OnTouchscreenSizeChanged -= PlaceBeside;
    }

    /// <summary>Counter-clockwise, and exact.</summary>
    private static Vector2 Turn(Vector2 v, int quarterTurns) => (quarterTurns & 3) switch
    {
        1 => new(-v.Y, v.X),
        2 => -v,
        3 => new(v.Y, -v.X),
        _ => v,
    };

    private void PlaceBeside(TouchScreenSizer area)
    {
        float left = area.leftEdge + area.perunumWidth + anchorDistFromTouchscreen;
        UiRect.AnchorMin = UiRect.AnchorMin with { X = Math.Max(left, UiRect.AnchorMax.X - discZoneWidthMax) };
        CalculateScreenSpaceRect();
    }
}
