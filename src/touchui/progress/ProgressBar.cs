/*
 * Shows a fraction as the width of a fill image whose left edge stays put, with caption, colour
 * and visibility set independently of it.
 */
using Kesp.Engine;
using Kesp.Utils;

namespace Kesp.Halvo;

/// <summary>A horizontal bar with a caption, which fills from the left.</summary>
public class ProgressBar : Component
{
    public required float widthFull { get; init; }

    /// <summary>Centred in the bar.</summary>
    public required Image imageFill { get; init; }

    public required Label textDescription { get; init; }

    private CondLog clogRemote => field ??= RootLog.For(this, "RemoteComm");

    public void SetFillFraction(float fraction)
    {
        var fill = imageFill.UiRect;
        float width = Math.Clamp(fraction, 0, 1) * widthFull;
        fill.SizeDelta = fill.SizeDelta with { X = width };
        // The position is that of the fill's centre, so it moves left by half of what the width
        // loses: with widthFull 200 and fraction 0.25, width is 50 and X is -75, so the fill spans
        // -100 to -50.
        fill.LocalPosition = fill.LocalPosition with { X = -(widthFull - width) / 2 };
    }

    public void SetFillColor(Color color) => imageFill.Color = color;

    public void SetText(string newText) => textDescription.Text = newText;

    public bool IsShowing() => SceneObject.IsActiveSelf;

    public void Show(bool show)
    {
        CondLog.Debug.Log("ProgressBar Show({0})", show);
        SceneObject.SetActive(show);
    }

    public void Reset(bool show)
    {
        clogRemote.Log("ProgressBar Reset ({0})", show);
        SetFillFraction(0);
        Show(show);
    }
}
