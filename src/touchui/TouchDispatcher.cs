using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// Turns the touches on the touch-screen area into calls on the widgets of the top layer. It follows one finger, the one with
/// the lowest id. Any call may hide or destroy widgets: a hidden one is still told that the finger has gone, but nothing else.
/// </summary>
public sealed class TouchDispatcher(ITouchUiHost host)
{
    /// <summary>The squared distance below which a finger counts as resting.</summary>
    private const float LeastMoveSquared = 1e-10f;

    private TouchRecord initialPressRecord;

    public enum TouchStatus
    {
        none,
        press,
        release,
        stay,
    }

    public TouchRecord? lastFrameRecord { get; private set; }

    /// <summary>The last widget of the list whose rectangle holds the point, or the deepest of its own widgets that does.</summary>
    public static TSUIBase? FindUIAtPoint(IReadOnlyList<TSUIBase> widgets, Vector2 pos)
    {
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            var widget = widgets[i];
            if (widget.IsRunning && widget.GetRect().Contains(pos))
            {
                return FindUIAtPoint(widget.listSubItems, pos - widget.PositionInParentWidget) ?? widget;
            }
        }

        return null;
    }

    public static int GetIndexLowestFingerId(int numTouches, ScreenInput.TouchData[] touches)
    {
        int lowest = 0;
        for (int i = 1; i < numTouches; i++)
        {
            if (touches[i].fingerID < touches[lowest].fingerID)
            {
                lowest = i;
            }
        }

        return lowest;
    }

    /// <summary>-1 when the finger is absent.</summary>
    public static int GetIndexOfTouchWithFingerID(int numTouches, ScreenInput.TouchData[] touches, byte fingerID)
    {
        for (int i = 0; i < numTouches; i++)
        {
            if (touches[i].fingerID == fingerID)
            {
                return i;
            }
        }

        return -1;
    }

    public static bool IsFingerIDInArray(int numTouches, ScreenInput.TouchData[] touches, byte fingerID) =>
        GetIndexOfTouchWithFingerID(numTouches, touches, fingerID) >= 0;

    public static TouchStatus GetCurrentTouchStatus(int numTouches, ScreenInput.TouchData[] touches, TouchRecord? lastFrameRecord) =>
        lastFrameRecord is { } last
            ? IsFingerIDInArray(numTouches, touches, last.touchData.fingerID) ? TouchStatus.stay : TouchStatus.release
            : numTouches > 0 ? TouchStatus.press : TouchStatus.none;

    /// <summary>Called once a frame, with positions from 0 to 1 of the area.</summary>
    public void OnTouchpadUpdate(int numTouches, ScreenInput.TouchData[] touches)
    {
        // A touch lasts while its finger is down. A second finger with a lower id leads it from then on, as a move and
        // not as a new press, so the widget that the first finger held loses the touch and is not clicked.
        var touch = numTouches > 0 ? touches[GetIndexLowestFingerId(numTouches, touches)] : default;
        if (lastFrameRecord is { } last)
        {
            if (GetCurrentTouchStatus(numTouches, touches, last) == TouchStatus.stay)
            {
                Stay(last, BuildRecord(touch));
                return;
            }

            Release(last);
        }

        if (numTouches > 0)
        {
            Press(BuildRecord(touch));
        }
    }

    /// <summary>From centred points of the device to the points of the turned area.</summary>
    public Vector2 GetOrientedVector(Vector2 v) =>
        Vector2.Transform(v, Matrix3x2.CreateRotation(float.DegreesToRadians(host.uiRotationDegrees)));

    private TouchRecord BuildRecord(ScreenInput.TouchData touch)
    {
        touch.position = GetOrientedVector((touch.position - new Vector2(0.5f)) * TouchArea.Landscape);
        return new TouchRecord(host.tsuiStack is { } stack ? FindUIAtPoint(stack.TopLayer, touch.position) : null, touch);
    }

    // Each step stores its record before it calls a widget, so a callback that throws is not called again for the same touch.
    private void Press(TouchRecord record)
    {
        lastFrameRecord = initialPressRecord = record;
        record.tsuiTouched?.OnTouchPress(record.X, record.Y);
    }

    private void Stay(TouchRecord last, TouchRecord record)
    {
        var captor = initialPressRecord.tsuiTouched is { doesPressCaptureDrag: true, IsRunning: true } pressed ? pressed : null;
        var widget = captor ?? record.tsuiTouched;
        lastFrameRecord = record with { tsuiTouched = widget, isContinued = true };
        if (widget != last.tsuiTouched)
        {
            Leave(last);
            if (widget is { IsRunning: true })
            {
                widget.OnGainTouch(record.X, record.Y);
            }
        }
        else if (widget is not null
            && (widget.doContinuousTouchUpdate
                || Vector2.DistanceSquared(last.touchData.position, record.touchData.position) >= LeastMoveSquared))
        {
            widget.OnTouchDrag(record.X, record.Y, last.X, last.Y);
        }
    }

    private void Leave(TouchRecord last)
    {
        if (last.tsuiTouched is not { IsDestroyed: false } widget)
        {
            return;
        }

        // A widget that has captured the finger loses it only by being hidden, and that ends its press.
        if (widget == initialPressRecord.tsuiTouched && widget.doesPressCaptureDrag)
        {
            initialPressRecord = default;
            widget.OnTouchRelease(last.X, last.Y);
        }
        else
        {
            widget.OnLoseTouch(last.X, last.Y);
        }
    }

    private void Release(TouchRecord last)
    {
        var press = initialPressRecord;
        lastFrameRecord = null;
        initialPressRecord = default;
        if (last.tsuiTouched is not { } widget)
        {
            return;
        }

        if (widget == press.tsuiTouched && widget.IsRunning)
        {
            widget.OnTouchClick(last.X, last.Y, press.X, press.Y);
        }

        if (!widget.IsDestroyed)
        {
            widget.OnTouchRelease(last.X, last.Y);
        }
    }

    /// <summary>The finger in one frame, in the points of the turned area, and the widget that has it.</summary>
    public readonly record struct TouchRecord(TSUIBase? tsuiTouched, ScreenInput.TouchData touchData, bool isContinued = false)
    {
        public float X => touchData.position.X;

        public float Y => touchData.position.Y;
    }
}
