using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// An on-screen button, polled by the root. Its anchors alone give its place: it sets its own offsets, so that it keeps on every
/// screen the shape that the anchors give it on one of the default width. Let its pictures fill it.
/// </summary>
public class HalvoButton : SurfaceComponent, ITouchable
{
    private const float GhostAlpha = 0.4f;

    /// <summary>The side, in pixels, of the square for which a skin's nine-slice borders are drawn.</summary>
    private const float SlicedPictureSize = 128;

    private static readonly Vector2 DefaultScreenSize = new(ScreenMapping.DefaultScreenWidth, ScreenMapping.ScreenHeight);

    private Borders sliceBorders;
    private Vector2 startLoc;

    /// <summary>Raised with <see cref="buttonNum"/> in every frame in which the player presses or drags the button.</summary>
    public event Action<int>? onSelected;

    /// <summary>The index in the user's layout: 0 for the home button, else the soft index plus 1.</summary>
    public required int buttonNum { get; init; }

    /// <summary>The face, which takes the light's colour.</summary>
    public required Image imageButton { get; init; }

    public Image? imageButtonBase { get; init; }

    /// <summary>Shows a game's hint.</summary>
    public Image? imageButtonIcon { get; init; }

    public Label? textLabel { get; init; }

    public required Sprite spriteButtonNormal { get; set; }

    public required Sprite spriteButtonPressed { get; set; }

    /// <summary>The key that presses it too. Those of the action buttons are assigned with the orientation.</summary>
    public string buttonInputString { get; set; } = "";

    public string controlName { get; set; } = "";

    public Button button { get; set; } = new();

    /// <summary>A finger drags the button instead of pressing it.</summary>
    public bool inEditMode { get; set; }

    public bool isGhosted { get; private set; }

    public Rect screenPixelsRect { get; private set; }

    /// <summary>The lower anchor in X and Y, the upper in Z and W.</summary>
    public Vector4 anchors => new(UiRect.AnchorMin.X, UiRect.AnchorMin.Y, UiRect.AnchorMax.X, UiRect.AnchorMax.Y);

    public void UpdateInput()
    {
        if (inEditMode)
        {
            mapInputToButtonMove();
        }
        else
        {
            mapInputToDataStream();
        }
    }

    public virtual void mapInputToDataStream()
    {
        var touched = Vector3.Zero;
        bool isPressed = SceneObject.IsActive
            && (screenInput.IsScreenInputInScreenSpaceRect(this, screenPixelsRect, out touched, capture: false)
                || Scene.Input.GetButton(buttonInputString));
        button.locus = touched == Vector3.Zero ? Vector2.Zero : touched.AsVector2() / (screenPixelsRect.Size / 2);
        SetPressed(isPressed);
        if (isPressed)
        {
            onSelected?.Invoke(buttonNum);
        }
    }

    public void SimulatePress(bool down)
    {
        if (down)
        {
            button.locus = Vector2.Zero;
        }

        SetPressed(down);
    }

    public virtual void ReceiveColor(Color color)
    {
        if (!isGhosted)
        {
            imageButton.Color = color.WithAlpha(color.A * acs.buttonBrightness * acs.buttonFade);
        }
    }

    /// <summary>Shows the button faint, as the editor does with one that the user has hidden.</summary>
    public void GhostButton() => Show(asGhost: true);

    public void RestoreButton() => Show(asGhost: false);

    /// <summary>Moves the button to the given <see cref="anchors"/>, or as near to them as keeps it on the screen.</summary>
    public virtual void MoveTo(Vector4 location)
    {
        Vector2 min = new(location.X, location.Y), max = new(location.Z, location.W);
        var push = Vector2.Max(Vector2.Zero, -min) + Vector2.Min(Vector2.Zero, Vector2.One - max);
        UiRect.AnchorMin = min + push;
        UiRect.AnchorMax = max + push;
        CalculateScreenSpaceRect();
    }

    /// <summary>Stretches the base and the face by the given nine-slice borders, or plainly without any.</summary>
    public void SetSlicing(Borders? borders)
    {
        sliceBorders = borders ?? default;
        imageButton.IsSliced = borders is not null;
        imageButtonBase?.IsSliced = borders is not null;
        CalculateScreenSpaceRect();
    }

    public void CalculateScreenSpaceRect()
    {
        var span = UiRect.AnchorMax - UiRect.AnchorMin;
        var fit = Scene.ScreenSize / DefaultScreenSize;
        var size = span * DefaultScreenSize * Math.Min(fit.X, fit.Y);
        var margin = (span * Scene.ScreenSize - size) / 2;

        // Borders keep their size in a stretched picture; half of what they would have grown is taken off the button.
        var growth = (size / SlicedPictureSize - Vector2.One) / 2;
        UiRect.SetOffsets(
            margin + growth * new Vector2(sliceBorders.Left, sliceBorders.Bottom),
            -margin - growth * new Vector2(sliceBorders.Right, sliceBorders.Top));
        screenPixelsRect = ScreenInput.GetAnchorsScreenSpaceRect(UiRect);
    }

    protected override void Wake() => acs.OnScreenResolutionChanged += CalculateScreenSpaceRect;

    protected override void Start() => CalculateScreenSpaceRect();

    protected override void OnDestroy() => acs.OnScreenResolutionChanged -= CalculateScreenSpaceRect;

    private void SetPressed(bool isPressed)
    {
        button.isPressed = isPressed;
        button.state.UpdateFrameState(isPressed);
        imageButton.Sprite = isPressed ? spriteButtonPressed : spriteButtonNormal;
    }

    private void Show(bool asGhost)
    {
        SceneObject.SetActive(true);
        imageButton.Color = imageButton.Color.WithAlpha(asGhost ? GhostAlpha : 1);
        isGhosted = asGhost;
    }

    private void mapInputToButtonMove()
    {
        if (!screenInput.IsScreenInputInScreenSpaceRect(this, screenPixelsRect, out var touched, capture: false))
        {
            startLoc = Vector2.Zero;
            button.isPressed = false;
            return;
        }

        PlatformLog.Info(Name + " reached step 1");
        var finger = (screenPixelsRect.Center + touched.AsVector2()) / Scene.ScreenSize;
        if (button.isPressed && startLoc != Vector2.Zero)
        {
            PlatformLog.Info(Name + " reached step 2");
            var step = finger - startLoc;
            MoveTo(anchors + new Vector4(step.X, step.Y, step.X, step.Y));
        }

        startLoc = finger;
        button.isPressed = true;
        onSelected?.Invoke(buttonNum);
    }

    /// <summary>A button's output in this frame.</summary>
    public sealed class Button
    {
        public bool isPressed;

        /// <summary>Where the finger is: the button's edges are -1 and 1.</summary>
        public Vector2 locus;

        public ButtonState state;
    }
}
