/*
 * Draws the link's state with a few icons and turns a tap into the action that fits that state.
 * Update colours the icons from the client's present state, then looks for a finger and passes it
 * to connectOrDisconnect. That sets justStateChange, which blocks further taps and alters the
 * icons until a delayed call clears it. Heartbeat events switch the broken heart and can show or
 * hide the whole object.
 */
using Kesp.Engine;
using static Kesp.Halvo.PlayerCommsClient;

namespace Kesp.Halvo;

/// <summary>
/// The small widget that shows the state of the link, and connects or disconnects on a tap. It hides itself when it wakes, so the
/// scene leaves its object active.
/// </summary>
public sealed class ConnectionClientController : SurfaceComponent, ITouchable
{
    private const float SecondsBetweenTaps = 2;

    // Alpha, and its change in a frame.
    private const float BlinkLow = 0.05f, BlinkHigh = 0.95f, BlinkStep = 0.01f;

    private static readonly Color Clear = Color.White.WithAlpha(0), Red = new(1, 0, 0);

    private Rect screenPixelsRect;
    private float blinkAlpha = 1;
    private bool isDescending, justStateChange, wasActiveBeforeHeartbeatAlert;

    public required Image brokenHeartImage { get; init; }

    public required Image connectImage { get; init; }

    public required Image disconnectImage { get; init; }

    public required Image cellphoneImage { get; init; }

    public required Image wifiImage { get; init; }

    /// <summary>The area that takes the tap; by default the image on the widget's own object.</summary>
    public Image clickImage { get => field ??= SceneObject.Get<Image>()!; init; }

    private PlayerCommsManagerClient link => field ??= Scene.Require<PlayerCommsManagerClient>();

    /// <summary>
    /// Empty because Update looks for the tap itself; the interface lets the widget own a finger in
    /// ScreenInput.
    /// </summary>
    public void mapInputToDataStream()
    {
    }

    /// <summary>
    /// Update calls this in each frame that a finger rests on the widget, so justStateChange holds
    /// back repeats for two seconds. During a handshake taps do nothing.
    /// </summary>
    public void connectOrDisconnect()
    {
        var state = link.client.clientState;
        if (justStateChange || state == CURRENT_CLIENT_STATE.Handshaking)
        {
            return;
        }

        switch (state)
        {
            case CURRENT_CLIENT_STATE.Broadcasting:
                link.client.stopCheckForServer("Manual Abort");
                break;
            case CURRENT_CLIENT_STATE.Connected:
                link.client.ClientDisconnect("Manual Disconnect");
                break;
            case CURRENT_CLIENT_STATE.Disconnected:
                link.client.checkForServer();
                break;
            case CURRENT_CLIENT_STATE.Suspended:
                link.client.ClientCleanupAndDisconnect("Manual De-Suspend");
                break;
        }

        // Can only switch the heart off. The state was read before the action, so a visible heart
        // survives only a tap that stopped a broadcast.
        brokenHeartImage.Enabled &= state == CURRENT_CLIENT_STATE.Broadcasting;
        justStateChange = true;
        CallAfter(SecondsBetweenTaps, resetDisconnection);
    }

    public void resetDisconnection() => justStateChange = false;

    /// <summary>While a silent console only pauses the link, the widget shows itself for as long as the silence lasts.</summary>
    public void OnHeartbeatConnectionChanged(bool isConnected)
    {
        brokenHeartImage.Enabled = !isConnected;
        if (isConnected)
        {
            // Can hide the widget but not show it: one raised just for the alert goes away, and
            // one hidden during the silence stays hidden.
            SceneObject.SetActive(SceneObject.IsActiveSelf && wasActiveBeforeHeartbeatAlert);
        }
        else if (link.ignoreHeartbeatLost)
        {
            // Must be read before SetActive, or it would be true every time.
            wasActiveBeforeHeartbeatAlert = SceneObject.IsActiveSelf;
            SceneObject.SetActive(true);
        }
    }

    protected override void Wake()
    {
        link.OnHeartbeatConnectionChange += OnHeartbeatConnectionChanged;
        acs.OnScreenResolutionChanged += CalculateScreenSpaceRect;
        brokenHeartImage.Enabled = false;
        SceneObject.SetActive(false);
    }

    protected override void Start() => CalculateScreenSpaceRect();

    protected override void Update()
    {
        cellphoneImage.Enabled = !link.isShutDown;
        ShowState(link.client.clientState);
        // Has to follow ShowState, which sets both colours afresh.
        if (justStateChange)
        {
            connectImage.Color = disconnectImage.Color = Clear;
        }

        cellphoneImage.Color = justStateChange ? Blink(cellphoneImage) : Color.White;
        // Without capture, a finger that slides off stops counting, though ScreenInput still keeps
        // it for this widget.
        if (screenInput.IsScreenInputInScreenSpaceRect(this, screenPixelsRect, out _, capture: false))
        {
            connectOrDisconnect();
        }
    }

    protected override void OnDestroy()
    {
        link.OnHeartbeatConnectionChange -= OnHeartbeatConnectionChanged;
        acs.OnScreenResolutionChanged -= CalculateScreenSpaceRect;
    }

    private void CalculateScreenSpaceRect() => screenPixelsRect = ScreenInput.GetAnchorsScreenSpaceRect(clickImage.UiRect);

    /// <summary>
    /// The white one of the connect and disconnect images marks what a tap would do; both are grey
    /// in a handshake, when taps are ignored.
    /// </summary>
    private void ShowState(CURRENT_CLIENT_STATE state)
    {
        (connectImage.Color, disconnectImage.Color, wifiImage.Color) = state switch
        {
            CURRENT_CLIENT_STATE.Connected => (Color.Grey, Color.White, brokenHeartImage.Enabled ? Clear : Color.White),
            CURRENT_CLIENT_STATE.Suspended => (Color.Black, Color.White, Red),
            CURRENT_CLIENT_STATE.Disconnected => (Color.White, Color.Grey, Clear),
            CURRENT_CLIENT_STATE.Broadcasting => (Color.Grey, Color.White, Blink(wifiImage)),
            _ => (Color.Grey, Color.Grey, Blink(wifiImage)),
        };

        if (state == CURRENT_CLIENT_STATE.Connected && brokenHeartImage.Enabled)
        {
            brokenHeartImage.Color = Blink(brokenHeartImage);
        }
    }

    /// <summary>The next colour of a blinking image. All that blink share one fade.</summary>
    private Color Blink(Image image)
    {
        // The direction comes from the alpha the image shows now: it falls from 0.95 or above
        // until 0.05 is reached, then rises again, about 90 calls each way. A cleared image, at
        // alpha 0, starts by rising. Each call moves the shared fade, so two images blinking in
        // one frame move it two steps.
        isDescending = image.Color.A >= BlinkHigh || (isDescending && image.Color.A > BlinkLow);
        blinkAlpha = Math.Clamp(blinkAlpha + (isDescending ? -BlinkStep : BlinkStep), 0, 1);
        return Color.White.WithAlpha(blinkAlpha);
    }
}
