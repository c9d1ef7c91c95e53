/*
 * Turns the touchpad's updates into begin, change and end events for a rotation and a zoom. Each
 * update compares the first two fingers with the ids of earlier ones, then continues or ends the
 * running pair of gestures, and begins a new pair if two fingers are down and none is running.
 * Rotation and zoom start and stop together, with the rotation's event always first.
 */
namespace Kesp.Halvo;

/// <summary>Follows two fingers on the touchpad as a rotation, in degrees, and a zoom, their distance in the area's 0 to 1.</summary>
public sealed class GestureHandling
{
    /// <summary>
    /// Finger ids by slot; an update overwrites only as many slots as it has touches.
    /// </summary>
    private readonly byte[] previousIds = new byte[ScreenInput.MAX_MULTI_TOUCHES];

    public GestureHandling(HalvoTouchpad touchpad) => touchpad.onTouchUpdate += HandleTouchUpdate;

    public delegate void OnRotateGesture(Rotate rotate);

    public delegate void OnZoomGesture(Zoom zoom);

    public delegate void OnDragGesture(Drag drag);

    public event OnRotateGesture? onRotateBegin, onRotate, onRotateEnd;

    public event OnZoomGesture? onZoomBegin, onZoom, onZoomEnd;

    /// <summary>
    /// Null between gestures. It is set before onRotateBegin and cleared only after both end
    /// events, so their handlers can still read it.
    /// </summary>
    public Rotate? currentRotation { get; private set; }

    public Zoom? currentZoom { get; private set; }

    private void HandleTouchUpdate(int numTouches, ScreenInput.TouchData[] touches)
    {
        // Reads two entries whatever numTouches is, so the array must hold at least two.
        var span = touches[1].position - touches[0].position;
        float angle = float.RadiansToDegrees(MathF.Atan2(span.Y, span.X));
        if (numTouches > 1 && previousIds.Contains(touches[0].fingerID) && previousIds.Contains(touches[1].fingerID))
        {
            UpdateGestures(angle, span.Length());
        }
        else
        {
            EndGestures();
        }

        // Not an else: when one finger is exchanged for another, the old gestures end above and
        // new ones begin in the same update.
        if (numTouches > 1 && currentRotation is null)
        {
            BeginGestures(angle, span.Length());
        }

        for (int i = 0; i < numTouches; i++)
        {
            previousIds[i] = touches[i].fingerID;
        }
    }

    private void BeginGestures(float angle, float length)
    {
        currentRotation = new Rotate(angle);
        onRotateBegin?.Invoke(currentRotation);
        currentZoom = new Zoom(length);
        onZoomBegin?.Invoke(currentZoom);
    }

    private void UpdateGestures(float angle, float length)
    {
        // Does nothing without running gestures, as when a returning finger matches an id left
        // from before. The tuple reads the old current before replacing it: from 30 to 42 degrees,
        // delta is 12.
        if (currentRotation is { } rotation && currentZoom is { } zoom)
        {
            (rotation.delta, rotation.current) = (angle - rotation.current, angle);
            // Raised before the zoom is updated, so a handler still finds the previous values in
            // currentZoom.
            onRotate?.Invoke(rotation);
            (zoom.delta, zoom.current) = (length - zoom.current, length);
            onZoom?.Invoke(zoom);
        }
    }

    private void EndGestures()
    {
        // Runs on each update with fewer than two fingers; the check lets the end events through
        // just once per gesture.
        if (currentRotation is { } rotation && currentZoom is { } zoom)
        {
            rotation.delta = zoom.delta = 0;
            onRotateEnd?.Invoke(rotation);
            onZoomEnd?.Invoke(zoom);
            (currentRotation, currentZoom) = (null, null);
        }
    }

    /// <summary>A value at the gesture's beginning, now, and its change in the last frame.</summary>
    public class Gesture<T>(T value) where T : struct
    {
        public T initial { get; } = value;

        /// <summary>
        /// Changes in place on the one object that all events of a gesture pass, so a handler must
        /// copy the value to keep it.
        /// </summary>
        public T current { get; internal set; } = value;

        public T delta { get; internal set; }
    }

    public sealed class Rotate(float degrees) : Gesture<float>(degrees);

    public sealed class Zoom(float length) : Gesture<float>(length);

    public sealed class Drag(Vector2 position) : Gesture<Vector2>(position);
}
