using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>Turns passing time into a progress from 0 to 1, shaped by a curve. Times are seconds.</summary>
public partial class Tween(Tween.Curve curve = Tween.Curve.easeInOutSine, Func<float>? getTimeFunc = null)
{
    public Func<float> GetTimeSeconds { get; set; } = getTimeFunc ?? GetTimeSecondsDefault;

    public Curve curve { get; set; } = curve;

    /// <summary>When the progress leaves 0: the start with its delay.</summary>
    public float ti { get; private set; }

    public float duration { get; private set; }

    /// <summary>The progress as it was last read; 1 is idle.</summary>
    public float elapsed01 { get; private set; } = 1;

    /// <summary>Stays true until the end has been read, so a caller that tests it first still gets the final value.</summary>
    public bool isTweening => elapsed01 < 1;

    public static float GetTimeSecondsDefault() => GetTimeSecondsScaled();

    /// <summary>The time of the current scene's frame.</summary>
    public static float GetTimeSecondsScaled() => Scene.Current?.Time.Now ?? 0;

    /// <summary>The current scene's time at this moment.</summary>
    public static float GetTimeSecondsUnScaled() => Scene.Current?.Time.Realtime ?? 0;

    public void Start(float duration, Curve curve, float startDelay = 0)
    {
        this.curve = curve;
        this.duration = duration;
        ti = GetTimeSeconds() + startDelay;
        elapsed01 = duration < 0 ? 1 : 0;
    }

    public void Start(float duration, float startDelay = 0) => Start(duration, curve, startDelay);

    public void End()
    {
        // A start delay that is still running ends too, or the next read would take the tween up again.
        ti = Math.Min(ti, GetTimeSeconds());
        duration = 0;
        elapsed01 = 1;
    }

    public float Elapsed01Now()
    {
        float t = GetTimeSeconds() - ti;
        return elapsed01 = t < 0 ? 0 : t >= duration ? 1 : t / duration;
    }

    public float CurveValueNow() => CurveValueLerp01(Elapsed01Now());

    public float CurveValueLerp01(float lerp01) => arCurveFuncs[(int)curve](Math.Clamp(lerp01, 0, 1));
}
