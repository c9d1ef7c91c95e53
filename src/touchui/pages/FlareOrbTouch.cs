namespace Kesp.Halvo;

/// <summary>The widget that covers the page and hands the finger to the page bridge.</summary>
public sealed class FlareOrbTouch : TSButton
{
    public required FlareOrb flareOrb { get; init; }

    public override void OnTouchPress(float x, float y) => flareOrb.orbTouchDown(new Vector2(x, y));

    public override void OnTouchDrag(float xNew, float yNew, float xOld, float yOld) => flareOrb.orbTouchDrag(new Vector2(xNew, yNew));

    public override void OnTouchRelease(float x, float y) => flareOrb.orbTouchUp(new Vector2(x, y));
}
