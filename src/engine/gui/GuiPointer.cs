namespace Kesp.Engine;

/// <summary>The one finger that works a <see cref="Gui"/>, in its points. A press ends as a click unless it became a drag.</summary>
internal sealed class GuiPointer
{
    /// <summary>How far a finger may stray and still click.</summary>
    private const float Slop = 20;

    private int? fingerId;
    private bool isClick;

    public Vector2 PressedAt { get; private set; }

    public Vector2 Position { get; private set; }

    public bool IsDown => fingerId is not null;

    public bool IsNewPress { get; private set; }

    public bool IsDragging { get; private set; }

    public void Read(ReadOnlySpan<Touch> touches, UiRect space)
    {
        IsNewPress = isClick = false;
        foreach (var touch in touches)
        {
            bool begins = !IsDown && !isClick && touch.Phase == TouchPhase.Began;
            if (!begins && touch.FingerId != fingerId)
            {
                continue;
            }

            var local = space.WorldToLocal(touch.Position);
            Position = new Vector2(local.X - space.Rect.X, space.Rect.YMax - local.Y);
            PressedAt = begins ? Position : PressedAt;
            IsNewPress = begins;
            IsDragging = !begins && (IsDragging || Vector2.Distance(Position, PressedAt) > Slop);
            isClick = touch.Phase == TouchPhase.Ended && !IsDragging;
            fingerId = touch.IsLifted ? null : touch.FingerId;
        }
    }

    public bool IsHolding(Rect area) => IsDown && !IsDragging && area.Contains(PressedAt);

    /// <summary>A click counts once, so a control that moves under the finger later in the pass does not get it too.</summary>
    public bool TakeClick(Rect area)
    {
        bool hits = isClick && area.Contains(PressedAt);
        isClick &= !hits;
        return hits;
    }

    public void Forget()
    {
        fingerId = null;
        IsNewPress = isClick = false;
    }
}
