namespace Kesp.Halvo;

// The finger on the page.
public sealed partial class FlareOrbHost
{
    // A touch names a whole point by its top left corner; its middle is never on a box's edge.
    private static readonly Vector2 HalfAPoint = new(0.5f);

    private bool isPressed;
    private Element? touched;

    /// <summary>
    /// Reports a press, a release, and a drag that reaches another element. A finger that came down before this page was
    /// shown was meant for something else, and touches nothing.
    /// </summary>
    private void Touch(orbEvent kind, Vector2 point)
    {
        isPressed |= kind == orbEvent.MOUSEBUTTONDOWN;
        var found = isPressed ? CurrentLayout()?.ElementAt(point + HalfAPoint) : null;
        var hit = found?.Original ?? found;
        var element = hit?.Pseudo == FlareOrbPseudoValue.disabled ? null : hit;
        if (kind == orbEvent.MOUSEBUTTONDRAG && element == touched)
        {
            return;
        }

        isPressed &= kind != orbEvent.MOUSEBUTTONUP;
        if (touched is { HasHoverLook: true } || element is { HasHoverLook: true })
        {
            NoteChanged();
        }

        touched = isPressed ? element : null;
        report?.Invoke(new() { orbEvent = kind, itemId = (int?)element?.Id ?? Orb.invalidItemID });
    }
}
