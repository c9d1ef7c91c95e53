using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>A mark that follows a finger and fades when the finger has gone.</summary>
public abstract class FadingIndicator : SurfaceComponent
{
    private const float secsFade = 0.3f;

    private float timePressed = float.NegativeInfinity;

    public required Image touchImage { get; init; }

    /// <summary>Moves the mark to the finger; false when there is none to show.</summary>
    protected abstract bool TryFollowFinger();

    protected override void Update()
    {
        if (TryFollowFinger())
        {
            timePressed = Scene.Time.Now;
        }

        float alpha = Math.Max(0, 1 - (Scene.Time.Now - timePressed) / secsFade);
        touchImage.Enabled = alpha > 0;
        touchImage.Color = Color.White.WithAlpha(alpha);
    }
}
