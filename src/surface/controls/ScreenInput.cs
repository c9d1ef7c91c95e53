using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// Hands each finger to the first control that asks for it, until it lifts; so the order in which the controls are polled decides
/// who gets a finger that lies in two of them. One for each scene: <c>Scene.Shared&lt;ScreenInput&gt;()</c>.
/// </summary>
public sealed partial class ScreenInput
{
    public const int MAX_MULTI_TOUCHES = 2;

    private readonly InputState input = Scene.Current!.Input;

    public TrackedTouchData trackedTouches { get; } = new();

    /// <summary>An element's rectangle on the screen, one pixel wider and higher than the span of its corners.</summary>
    public static Rect GetAnchorsScreenSpaceRect(UiRect rt)
    {
        var bounds = rt.WorldBounds;
        return new Rect(bounds.Min, bounds.Size + Vector2.One);
    }

    /// <summary>The span of an element's corners on its canvas, which is the nearest one above it unless given.</summary>
    public static Rect GetScreenCoordinates(UiRect uiElement, Canvas? canvas = null)
    {
        canvas ??= uiElement.SceneObject.GetInParents<Canvas>();
        if (canvas is null)
        {
            PlatformLog.Error("No Canvas found in the parent hierarchy.");
            return default;
        }

        return uiElement.WorldBounds;
    }

    /// <summary>
    /// Claims the free fingers in a rectangle, edges included, and tells how many of the owner's it wrote. With
    /// <paramref name="capture"/> those that slid out are written too; without, they stay the owner's but are not reported.
    /// </summary>
    public int GetTouchesInScreenSpaceRect(
        ITouchable ownerOfRect, Rect screenPixelsRect, Span<TouchData> touchesInRect, bool capture) =>
        Claim(ownerOfRect, screenPixelsRect, touchesInRect, capture, static (rect, point) =>
            point.X >= rect.X && point.X <= rect.XMax && point.Y >= rect.Y && point.Y <= rect.YMax);

    public int GetTouchesInUIRect(ITouchable ownerOfRect, UiRect rect, Span<TouchData> touchesInRect, bool capture) =>
        Claim(ownerOfRect, rect, touchesInRect, capture, static (rect, point) => rect.ContainsWorldPoint(point));

    /// <summary>Gives the owner's first finger as its offset from the centre and its pressure; zero without one.</summary>
    public bool IsScreenInputInScreenSpaceRect(ITouchable transOwner, Rect screenPixelsRect, out Vector3 touched, bool capture)
    {
        Span<TouchData> touches = stackalloc TouchData[MAX_MULTI_TOUCHES];
        int count = GetTouchesInScreenSpaceRect(transOwner, screenPixelsRect, touches, capture);
        return TryGetFirst(touches[..count], screenPixelsRect.Center, out touched);
    }

    public bool IsScreenInputInUIRect(ITouchable transOwner, UiRect rect, out Vector3 touched, bool capture)
    {
        Span<TouchData> touches = stackalloc TouchData[MAX_MULTI_TOUCHES];
        int count = GetTouchesInUIRect(transOwner, rect, touches, capture);
        return TryGetFirst(touches[..count], rect.WorldBounds.Center, out touched);
    }

    /// <summary>At the end of a frame: forgets the fingers that lifted while no control was polled.</summary>
    public void ClearLastTouchedIfNoInput()
    {
        if (input.Touches.IsEmpty)
        {
            trackedTouches.ClearAllTouchOwners();
        }
    }

    private static bool TryGetFirst(ReadOnlySpan<TouchData> touches, Vector2 center, out Vector3 touched)
    {
        touched = touches.IsEmpty ? Vector3.Zero : new Vector3(touches[0].position - center, touches[0].pressure);
        return !touches.IsEmpty;
    }

    private int Claim<TArea>(
        ITouchable claimant, TArea area, Span<TouchData> slots, bool capture, Func<TArea, Vector2, bool> contains)
    {
        int count = 0;
        foreach (var touch in input.Touches)
        {
            if (touch.IsLifted)
            {
                trackedTouches.RemoveTouchOwner(touch.FingerId);
                continue;
            }

            var owner = trackedTouches.GetTouchOwner(touch.FingerId);
            bool isTaken = owner is null
                ? !trackedTouches.IsFull() && contains(area, touch.Position)
                : owner == claimant && (capture || contains(area, touch.Position));
            if (isTaken)
            {
                trackedTouches.SetTouchOwner(touch.FingerId, claimant);
                slots[count++] = new TouchData(touch.Position, touch.Pressure, trackedTouches.GetTouchCompactID(touch.FingerId));
            }
        }

        return count;
    }

    /// <summary>A claimed finger. The position is in screen pixels until the touchpad turns it into 0 to 1 of its area.</summary>
    public record struct TouchData(Vector2 position, float pressure, byte fingerID);
}
