using System.Globalization;
using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>Shows the frame rate in up to four labels.</summary>
public sealed class FpsUITextSetter : Component
{
    /// <summary>A label is rewritten only for a larger change than this.</summary>
    public const float okDiff = 0.09f;

    private float nowFps, avgFps, minFps, maxFps;

    /// <summary>The object's own label, unless set.</summary>
    public Label? fpsText { get; set; }

    public Label? avgText { get; init; }

    public Label? minText { get; init; }

    public Label? maxText { get; init; }

    public FpsCalc fpsCalc { get; } = new(5, 0);

    public static bool ApproximatelyEqual(float value1, float value2, float acceptableDifference) =>
        Math.Abs(value1 - value2) <= acceptableDifference;

    public static void UpdateStat(Label? statText, string format, ref float statPrev, float statNew)
    {
        if (statText is { SceneObject.IsActive: true } && !ApproximatelyEqual(statNew, statPrev, okDiff))
        {
            statPrev = statNew;
            statText.Text = string.Format(CultureInfo.InvariantCulture, format, statNew);
        }
    }

    public void ResetMinMax() => fpsCalc.ResetMinMax();

    protected override void Wake() => fpsText ??= SceneObject.Get<Label>();

    protected override void Update()
    {
        fpsCalc.FrameUpdate(Scene.Time.Delta);
        UpdateStat(fpsText, "Fps now: {0:F1}", ref nowFps, fpsCalc.now);
        UpdateStat(avgText, "Fps avg: {0:F1}", ref avgFps, fpsCalc.avg);
        UpdateStat(minText, "Fps min: {0:F1}", ref minFps, fpsCalc.min);
        UpdateStat(maxText, "Fps max: {0:F1}", ref maxFps, fpsCalc.max);
    }
}
