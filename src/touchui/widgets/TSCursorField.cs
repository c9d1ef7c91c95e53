/*
 * Passes the touch callbacks of a widget on as events and tints an optional image while the finger
 * is on it; a drag leaves the colour as it is.
 */
using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>The field of a text box: it reports the finger in every frame from the press to the release, wherever it goes.</summary>
public sealed class TSCursorField : TSUIBase
{
    public delegate void CursorAction(float x, float y);

    public event CursorAction? onPress, onRelease, onDrag, onGainTouch, onLoseTouch;

    public Image? imageField { get; init; }

    public Color colorTouched { get; init; } = Color.FromBytes(255, 235, 4);

    public Color colorNormal { get; init; } = Color.White;

    public override void OnTouchPress(float x, float y) => Report(onPress, x, y, colorTouched);

    public override void OnTouchRelease(float x, float y) => Report(onRelease, x, y, colorNormal);

    public override void OnTouchDrag(float xNew, float yNew, float xOld, float yOld) => onDrag?.Invoke(xNew, yNew);

    public override void OnGainTouch(float x, float y) => Report(onGainTouch, x, y, colorTouched);

    public override void OnLoseTouch(float x, float y) => Report(onLoseTouch, x, y, colorNormal);

    /// <summary>
    /// Capture keeps the finger with the field after it leaves the rectangle, and the continuous
    /// update repeats the drag while it rests; without both, onDrag would miss frames before the
    /// release.
    /// </summary>
    protected override void Wake() => doesPressCaptureDrag = doContinuousTouchUpdate = true;

    private void Report(CursorAction? subscribers, float x, float y, Color color)
    {
        subscribers?.Invoke(x, y);
        imageField?.Color = color;
    }
}
