namespace Kesp.Halvo;

/// <summary>The widget that covers the page and hands the finger to the page bridge.</summary>
public sealed class FlareOrbTouch : TSButton
{
    public required FlareOrb flareOrb { get; init; }

    public override void OnTouchPress(float x, float y) => flareOrb.orbTouchDown(new Vector2(x, y));

    public override void OnTouchDrag(float xNew, float yNew, float xOld, float yOld) => flareOrb.orbTouchDrag(new Vector2(xNew, yNew));

    /// <summary>A page that no longer shows is not clicked.</summary>
    public override void OnTouchRelease(float x, float y)
    {
        if (IsRunning)
        {
            flareOrb.orbTouchUp(new Vector2(x, y));
        }
        else
        {
            flareOrb.orbTouchLost();
        }
    }

    /// <summary>The page is hidden or covered under the finger, or the finger has left it: its touch ends.</summary>
    public override void OnLoseTouch(float x, float y)
    {
        base.OnLoseTouch(x, y);
        flareOrb.orbTouchLost();
    }
}
