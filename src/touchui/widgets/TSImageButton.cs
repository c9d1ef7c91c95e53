/*
 * Adds a tint to the base button's handling of touches: each handler lets the base do its work
 * first, then colours the image if there is one.
 */
using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>A button that tints the image on its own object while a finger is on it.</summary>
public sealed class TSImageButton : TSButton
{
    private static readonly Color Touched = Color.FromBytes(255, 235, 4);

    public Image? image { get; private set; }

    public override void OnTouchPress(float x, float y)
    {
        base.OnTouchPress(x, y);
        image?.Color = Touched;
    }

    public override void OnTouchRelease(float x, float y)
    {
        base.OnTouchRelease(x, y);
        image?.Color = Color.White;
    }

    public override void OnGainTouch(float x, float y)
    {
        base.OnGainTouch(x, y);
        image?.Color = Touched;
    }

    public override void OnLoseTouch(float x, float y)
    {
        base.OnLoseTouch(x, y);
        image?.Color = Color.White;
    }

    protected override void Wake()
    {
        // The base creates the log that its touch handlers write to, so it has to run too.
        base.Wake();
        image = SceneObject.Get<Image>();
    }
}
