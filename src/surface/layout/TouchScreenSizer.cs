using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// Gives the touch-screen area, its own object, the user's size and height on the screen, always at 4:3. The scene anchors it at
/// its left edge and over its greatest height. A "perunum" is a fraction of the canvas.
/// </summary>
public sealed class TouchScreenSizer : SurfaceComponent
{
    private const string WidthKey = "ts_widthPerunum", SlackKey = "ts_slackPerunum";
    private const float m_AspectRatio = 4 / 3f;
    private const float Rounding = 1e-5f;

    private float sceneHeight;

    /// <summary>The chosen width from least (0) to greatest (1), which outlasts a change of the screen's shape.</summary>
    private float chosenSize = 1;

    /// <summary>Raised at the start, and in every frame in which the area moved or changed its size.</summary>
    public event Action<TouchScreenSizer>? OnTouchscreenSizeChanged;

    public float rightEdgeMax { get; init; } = 0.7f;

    public float widthMin { get; init; } = 0.4f;

    public float heightMax { get; init; } = 0.76f;

    /// <summary>What the scene's height and <see cref="rightEdgeMax"/> allow on the present screen.</summary>
    public float widthMax { get; private set; }

    /// <summary>The share of the spare height that lies below the area.</summary>
    public float bottomSlackPerunum { get; private set; } = 0.5f;

    public UiRect rectTransform => UiRect;

    public Canvas canvas => field ??= SceneObject.GetInParents<Canvas>()!;

    public float leftEdge => UiRect.AnchorMin.X;

    public float rightEdgeMin => leftEdge + widthMin;

    public float perunumHeight => UiRect.AnchorMax.Y - UiRect.AnchorMin.Y;

    public float perunumWidth => perunumHeight * widthPerHeight;

    public float perunumWidthMax => widthMax;

    public float perunumWidthMin => widthMin;

    public float perunumHeightMax => heightMax;

    public float perunumBottomSlack => bottomSlackPerunum;

    /// <summary>The spare height.</summary>
    public float alignmentSlack => heightMax - perunumHeight;

    private float widthPerHeight => m_AspectRatio * canvas.PixelSize.Y / canvas.PixelSize.X;

    /// <summary>Shrinks an area that reaches beyond <see cref="rightEdgeMax"/>, and tells the controls where it is.</summary>
    public void LimitWidth()
    {
        if (leftEdge < rightEdgeMax)
        {
            bool isTooWide = leftEdge + perunumWidth > rightEdgeMax + Rounding;
            float height = isTooWide ? (rightEdgeMax - leftEdge) / widthPerHeight : perunumHeight;
            Place(isTooWide ? (1 - height) / 2 : UiRect.AnchorMin.Y, height);
        }

        OnTouchscreenSizeChanged?.Invoke(this);
    }

    /// <summary>Applies and stores a width; gives it back as it was clamped.</summary>
    public float SetWidth(float widthPerunum)
    {
        float width = Math.Min(Math.Max(widthPerunum, widthMin), widthMax);
        chosenSize = widthMax > widthMin ? (width - widthMin) / (widthMax - widthMin) : 1;
        PlaceInSlack(width / widthPerHeight);
        Scene.Preferences.SetFloat(WidthKey, width);
        return width;
    }

    /// <summary>Applies and stores a slack; gives it back as it was clamped.</summary>
    public float SetBottomSlackPerunum(float slackPerunum)
    {
        bottomSlackPerunum = Math.Clamp(slackPerunum, 0, 1);
        PlaceInSlack(perunumHeight);
        Scene.Preferences.SetFloat(SlackKey, bottomSlackPerunum);
        return bottomSlackPerunum;
    }

    protected override void Start()
    {
        sceneHeight = perunumHeight;
        FindWidthMax();
        SetWidth(Scene.Preferences.GetFloat(WidthKey, widthMax));
        SetBottomSlackPerunum(Scene.Preferences.GetFloat(SlackKey, bottomSlackPerunum));
        LimitWidth();
        acs.OnScreenResolutionChanged += FitToScreen;
        WatchRect(LimitWidth);
    }

    protected override void OnDestroy() => acs.OnScreenResolutionChanged -= FitToScreen;

    private void FindWidthMax()
    {
        float room = leftEdge < rightEdgeMax ? rightEdgeMax - leftEdge : 1;
        widthMax = Math.Min(sceneHeight * widthPerHeight, room);
    }

    private void FitToScreen()
    {
        FindWidthMax();
        PlaceInSlack(Math.Min(float.Lerp(widthMin, widthMax, chosenSize), widthMax) / widthPerHeight);
        LimitWidth();
    }

    private void PlaceInSlack(float height) => Place((1 - heightMax) / 2 + bottomSlackPerunum * (heightMax - height), height);

    private void Place(float bottom, float height)
    {
        UiRect.Span(new(leftEdge, bottom), new(leftEdge, bottom + height));
        UiRect.OffsetMax = new Vector2(UiRect.Size.Y * m_AspectRatio, 0);
    }
}
