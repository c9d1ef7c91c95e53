/*
 * Shapes a progress x from 0 to 1 into the value a tween shows. CurveValueLerp01 clamps x and
 * picks the function from arCurveFuncs by the number of the Curve, so both lists must keep the
 * same order. The "back" curves leave the range for a while, and EaseMidBoomerang ends at 0 again.
 */
using System.Collections.Immutable;

namespace Kesp.Utils;

public partial class Tween
{
    /// <summary>Indexed by <see cref="Curve"/>.</summary>
    public static readonly ImmutableArray<Func<float, float>> arCurveFuncs =
    [
        Linear, EaseOutSine, EaseMidBoomerang, EaseInOutBack, EaseOutBounce, EaseInOutSine, EaseInQuint, EaseOutQuint,
        EaseInExpo, EaseOutExpo, EaseInBack, EaseOutBack, Linear,
    ];

    // How far the "back" curves swing out: these give a tenth of the way.
    private const float Overshoot = 1.70158f;
    /// <summary>
    /// Larger because EaseInOutBack halves the result: Back dips to about -0.2 here, which leaves
    /// -0.1.
    /// </summary>
    private const float OvershootBothEnds = 2.5949094f;
    /// <summary>
    /// This is 2.75 squared, so the first arc reaches 1 at x = 1 / 2.75, and the later ones start
    /// and end at 1.
    /// </summary>
    private const float BounceSteepness = 7.5625f;

    public enum Curve
    {
        linear,
        easeOutSine,
        easeMidBoomerang,
        easeInOutBack,
        easeOutBounce,
        easeInOutSine,
        easeInQuint,
        easeOutQuint,
        easeInExpo,
        easeOutExpo,
        easeInBack,
        easeOutBack,
        /// <summary>
        /// Has an entry of its own in arCurveFuncs, Linear, so it can be used as an index.
        /// </summary>
        MAX_CURVES,
    }

    public static float Linear(float x) => x;

    public static float EaseOutSine(float x) => float.SinPi(x / 2);

    /// <summary>0 at both ends and 1 in the middle.</summary>
    public static float EaseMidBoomerang(float x) => float.SinPi(x);

    public static float EaseInOutBack(float x) =>
        x < 0.5f ? Back(2 * x, OvershootBothEnds) / 2 : 1 - Back(2 - 2 * x, OvershootBothEnds) / 2;

    public static float EaseOutBounce(float x) => x switch
    {
        < 1 / 2.75f => Bounce(x, 0),
        < 2 / 2.75f => Bounce(x - 1.5f / 2.75f, 0.75f),
        < 2.5f / 2.75f => Bounce(x - 2.25f / 2.75f, 0.9375f),
        _ => Bounce(x - 2.625f / 2.75f, 0.984375f),
    };

    public static float EaseInOutSine(float x) => (1 - float.CosPi(x)) / 2;

    public static float EaseInQuint(float x) => x * x * x * x * x;

    public static float EaseOutQuint(float x) => 1 - EaseInQuint(1 - x);

    /// <summary>
    /// The formula alone would give about 0.001 at 0, and the tween would start with a small jump.
    /// </summary>
    public static float EaseInExpo(float x) => x == 0 ? 0 : float.Exp2(10 * x - 10);

    public static float EaseOutExpo(float x) => x == 1 ? 1 : 1 - float.Exp2(-10 * x);

    public static float EaseInBack(float x) => Back(x, Overshoot);

    public static float EaseOutBack(float x) => 1 - Back(1 - x, Overshoot);

    private static float Back(float x, float overshoot) => x * x * (x + overshoot * (x - 1));

    private static float Bounce(float fromLowest, float lowest) => BounceSteepness * fromLowest * fromLowest + lowest;
}
