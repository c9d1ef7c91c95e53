using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>One key of a keyboard. It grows upwards under a finger, so that its label can be seen above the fingertip.</summary>
public sealed class TSKeyButton : TSUIBase
{
    public const float scaleTouchedX = 1, scaleTouchedY = 1.6f, dyTouched = 7;

    private const float DisabledAlpha = 0.25f;

    private Vector2 buttonDimOriginal, buttonLocOriginal;
    private Color labelColor = Color.Black;
    private bool isPoppedUp;

    public delegate void KeyAction(TSKeyButton key);

    public event KeyAction? onKeyPress, onKeyRelease, onKeyGainTouch, onKeyLoseTouch;

    public required Image image { get; init; }

    /// <summary>Sets the key off from the one above, which it covers while it is popped up.</summary>
    public required Image rim { get; init; }

    /// <summary>The parent of the text, the caption and the icon, of which one shows.</summary>
    public required UiRect face { get; init; }

    public required Label uiText { get; init; }

    public required Label caption { get; init; }

    public required Image icon { get; init; }

    /// <summary>By the glyphs of the control keys.</summary>
    public required IReadOnlyDictionary<string, KeyFace> faces { get; init; }

    public TSKeyboard keyboard { get; internal set; } = null!;

    /// <summary>The character that the key types, or the glyph by which a control key is known.</summary>
    public string label
    {
        get => uiText.Text;
        internal set
        {
            uiText.Text = value;
            ShowFace();
        }
    }

    public override void OnTouchPress(float x, float y)
    {
        onKeyPress?.Invoke(this);
        PopUp();
    }

    public override void OnTouchRelease(float x, float y)
    {
        onKeyRelease?.Invoke(this);
        UnPopUp();
    }

    public override void OnGainTouch(float x, float y)
    {
        onKeyGainTouch?.Invoke(this);
        PopUp();
    }

    public override void OnLoseTouch(float x, float y)
    {
        onKeyLoseTouch?.Invoke(this);
        UnPopUp();
    }

    public void PopUp() => SetPoppedUp(true);

    public void UnPopUp() => SetPoppedUp(false);

    /// <summary>Sets the centre and the size that the key has at rest.</summary>
    internal void Place(Vector2 center, Vector2 size)
    {
        (buttonLocOriginal, buttonDimOriginal) = (center, size);
        SetPoppedUp(isPoppedUp);
    }

    internal void SetColors(Color key, Color text)
    {
        (image.Color, labelColor) = (key, text);
        ShowFace();
    }

    protected override void OnDisabledChanged() => ShowFace();

    protected override void OnDisable()
    {
        base.OnDisable();
        UnPopUp();
    }

    private void SetPoppedUp(bool on)
    {
        isPoppedUp = rim.Enabled = on;
        UiRect.SizeDelta = on ? buttonDimOriginal * new Vector2(scaleTouchedX, scaleTouchedY) : buttonDimOriginal;
        float grow = (UiRect.SizeDelta.Y - buttonDimOriginal.Y) / 2;
        UiRect.LocalPosition = buttonLocOriginal + new Vector2(0, grow);
        face.LocalPosition = new Vector2(0, on ? grow + dyTouched : 0);
        ShowFace();
    }

    private void ShowFace()
    {
        var control = faces.GetValueOrDefault(label);
        uiText.Enabled = control is null && !(isPoppedUp && keyboard.isMasked);
        caption.Text = control?.Caption ?? "";
        icon.Sprite = control?.Icon;
        icon.Enabled = icon.Sprite is not null;
        uiText.Color = caption.Color = icon.Color = labelColor.WithAlpha(isDisabled ? DisabledAlpha : 1);
    }
}
