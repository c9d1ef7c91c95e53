using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>The fingers on the touch-screen area, polled by the root.</summary>
public sealed class HalvoTouchpad : SurfaceComponent, ITouchable
{
    private TouchScreenSizer? sizer;

    public HalvoTouchpad() => gestures = new GestureHandling(this);

    /// <summary>The slots from <paramref name="numTouches"/> on hold older touches.</summary>
    public delegate void TouchUpdate(int numTouches, ScreenInput.TouchData[] touches);

    /// <summary>Raised by every poll, with or without a finger.</summary>
    public event TouchUpdate? onTouchUpdate;

    public required UiRect transTouchscreen { get; init; }

    public GestureHandling gestures { get; }

    public Rect screenPixelsRect { get; private set; }

    public int numTouches { get; private set; }

    /// <summary>From (0, 0) at the area's bottom left to (1, 1) at its top right, in the screen's own axes.</summary>
    public ScreenInput.TouchData[] touches { get; } = new ScreenInput.TouchData[ScreenInput.MAX_MULTI_TOUCHES];

    /// <summary>The same touches in screen pixels.</summary>
    public Vector2[] touchesPosRaw { get; } = new Vector2[ScreenInput.MAX_MULTI_TOUCHES];

    public void UpdateInput()
    {
        mapInputToDataStream();
        onTouchUpdate?.Invoke(numTouches, touches);
    }

    public void mapInputToDataStream()
    {
        numTouches = screenInput.GetTouchesInScreenSpaceRect(this, screenPixelsRect, touches, capture: true);
        for (int i = 0; i < numTouches; i++)
        {
            touchesPosRaw[i] = touches[i].position;
            touches[i].position = (touchesPosRaw[i] - screenPixelsRect.Min) / screenPixelsRect.Size;
        }
    }

    /// <summary>Takes positions from 0 to 1 in X and Y and pressures in Z; the first two count.</summary>
    public void SimulatePress(ReadOnlySpan<Vector3> myTouches)
    {
        numTouches = Math.Min(myTouches.Length, touches.Length);
        for (int i = 0; i < numTouches; i++)
        {
            touches[i] = new ScreenInput.TouchData(myTouches[i].AsVector2(), myTouches[i].Z, fingerID: 0);
            touchesPosRaw[i] = screenPixelsRect.Min + touches[i].position * screenPixelsRect.Size;
        }

        onTouchUpdate?.Invoke(numTouches, touches);
    }

    public void CalculateScreenSpaceRect() => screenPixelsRect = ScreenInput.GetAnchorsScreenSpaceRect(transTouchscreen);

    protected override void Wake()
    {
        acs.OnScreenResolutionChanged += CalculateScreenSpaceRect;
        sizer = Scene.Find<TouchScreenSizer>();
        sizer?.OnTouchscreenSizeChanged += OnAreaChanged;
    }

    protected override void Start() => CalculateScreenSpaceRect();

    protected override void OnDestroy()
    {
        acs.OnScreenResolutionChanged -= CalculateScreenSpaceRect;
        sizer?.OnTouchscreenSizeChanged -= OnAreaChanged;
    }

    private void OnAreaChanged(TouchScreenSizer area) => CalculateScreenSpaceRect();
}
