/*
 * Translates SDL's mouse and touch events into numbered fingers on the shared input. The mouse has
 * a fixed number, and each touch gets a new one when it goes down, kept in a dictionary until it
 * is lifted. Both kinds of position pass through window.ToScreen as fractions of the window.
 */
using Kesp.Engine;
using SDL;
using static SDL.SDL_EventType;

namespace Kesp.Desktop;

/// <summary>Reports the touches on the window as fingers, and the mouse as one more while its left button is down.</summary>
internal sealed class SdlFingers(InputState input, SdlWindow window)
{
    private const int MouseFinger = 0;

    private readonly Dictionary<(SDL_TouchID, SDL_FingerID), int> fingerIds = [];
    /// <summary>
    /// Counts up before use, so touches start at 1 and never take the mouse's 0.
    /// </summary>
    private int lastFingerId = MouseFinger;
    private bool isMouseDown;

    public void Handle(in SDL_MouseButtonEvent click)
    {
        if (click.button != SDL3.SDL_BUTTON_LEFT)
        {
            return;
        }

        isMouseDown = click.down;
        if (isMouseDown)
        {
            input.ReportFingerDown(MouseFinger, MousePoint(click.x, click.y));
        }
        else
        {
            input.ReportFingerUp(MouseFinger);
        }
    }

    public void Handle(in SDL_MouseMotionEvent motion)
    {
        if (isMouseDown)
        {
            input.ReportFingerMove(MouseFinger, MousePoint(motion.x, motion.y));
        }
    }

    public void Handle(in SDL_TouchFingerEvent touch)
    {
        // A laptop's touchpad has fingers too, but they are not on the window.
        if (SDL3.SDL_GetTouchDeviceType(touch.touchID) != SDL_TouchDeviceType.SDL_TOUCH_DEVICE_DIRECT)
        {
            return;
        }

        var key = (touch.touchID, touch.fingerID);
        var point = window.ToScreen(new Vector2(touch.x, touch.y));
        // A screen that reports no pressure counts as fully pressed; values above 1 are cut to 1.
        float pressure = touch.pressure > 0 ? Math.Min(touch.pressure, 1) : 1;
        if (touch.type == SDL_EVENT_FINGER_DOWN)
        {
            input.ReportFingerDown(fingerIds[key] = ++lastFingerId, point, pressure);
        }
        else if (touch.type == SDL_EVENT_FINGER_MOTION && fingerIds.TryGetValue(key, out int moved))
        {
            input.ReportFingerMove(moved, point, pressure);
        }
        else if (fingerIds.Remove(key, out int lifted))
        {
            input.ReportFingerUp(lifted);
        }
    }

    /// <summary>
    /// Reports nothing itself; the caller tells the input. A finger still down is then ignored
    /// until it touches anew.
    /// </summary>
    public void LiftAll()
    {
        fingerIds.Clear();
        isMouseDown = false;
    }

    /// <summary>
    /// Divides by the window's size because touches come as fractions already: x = 200 in a width
    /// of 800 gives 0.25.
    /// </summary>
    private Vector2 MousePoint(float x, float y) => window.ToScreen(new Vector2(x, y) / window.Size);
}
