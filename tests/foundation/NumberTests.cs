/*
 * Checks the tween curves, the timed tween and the running averages with numbers that can be
 * worked out by hand. The tween reads its time from a delegate, so the test moves a local variable
 * instead of waiting. The averages are fed sample by sample, and the order of the samples matters
 * because old ones drop out.
 */
using Kesp.Utils;

namespace Kesp.Tests;

public sealed class NumberTests
{
    /// <summary>
    /// Inputs of -1 and 2 are clamped to the ends of the curve. The boomerang returns to 0, and
    /// MAX_CURVES, which is no curve, acts as linear.
    /// </summary>
    [Theory]
    [InlineData(Tween.Curve.linear, 0.25f, 0.8f, 1)]
    [InlineData(Tween.Curve.easeOutSine, 0.3827f, 0.9511f, 1)]
    [InlineData(Tween.Curve.easeMidBoomerang, 0.7071f, 0.5878f, 0)]
    [InlineData(Tween.Curve.easeInOutBack, -0.0997f, 1.0926f, 1)]
    [InlineData(Tween.Curve.easeOutBounce, 0.4727f, 0.94f, 1)]
    [InlineData(Tween.Curve.easeInOutSine, 0.1464f, 0.9045f, 1)]
    [InlineData(Tween.Curve.easeInQuint, 0.001f, 0.3277f, 1)]
    [InlineData(Tween.Curve.easeOutQuint, 0.7627f, 0.9997f, 1)]
    [InlineData(Tween.Curve.easeInExpo, 0.0055f, 0.25f, 1)]
    [InlineData(Tween.Curve.easeOutExpo, 0.8232f, 0.9961f, 1)]
    [InlineData(Tween.Curve.easeInBack, -0.0641f, 0.2942f, 1)]
    [InlineData(Tween.Curve.easeOutBack, 0.8174f, 1.0465f, 1)]
    [InlineData(Tween.Curve.MAX_CURVES, 0.25f, 0.8f, 1)]
    public void Curves(Tween.Curve curve, float atAQuarter, float atFourFifths, float atTheEnd) => Assert.Equal(
        [0, atAQuarter, atFourFifths, atTheEnd],
        new[] { -1, 0.25f, 0.8f, 2 }.Select(new Tween(curve).CurveValueLerp01),
        (a, b) => Math.Abs(a - b) < 1e-4f);

    [Fact]
    public void ATweenWaitsRunsAndIsOverOnceItsEndWasRead()
    {
        float now = 10;
        var tween = new TweenFloat(Tween.Curve.linear, () => now);
        tween.Start(4, 8, duration: 2, startDelay: 1);
        foreach (var (time, value) in new[] { (10.9f, 4), (12, 6), (20, 8) })
        {
            now = time;
            // Started at 10 with a delay of 1 and a duration of 2, it runs from 11 to 13. At 20 it
            // still counts as tweening, until ValueNow has handed out the end value.
            Assert.True(tween.isTweening);
            Assert.Equal(value, tween.ValueNow());
        }

        Assert.False(tween.isTweening);
        tween.Start(0, 1, duration: 2, startDelay: 5);
        tween.End(3);
        Assert.Equal((3, false), (tween.ValueNow(), tween.isTweening));
    }

    [Fact]
    public void TheAverageForgetsOldSamplesAndTheExtremesDoNot()
    {
        var fps = new FpsCalc(1, 0);
        Array.ForEach([10, 20, 30f], fps.AddNewSample);
        Assert.Equal((20, 10, 30), (fps.avg, fps.min, fps.max));
        Array.ForEach([40, 50f], fps.AddNewSample);
        // The average spans four samples: (20 + 30 + 40 + 50) / 4 = 35. The 10 has left it but
        // remains the minimum.
        Assert.Equal((35, 10, 50), (fps.avg, fps.min, fps.max));

        // The spike swallows the small samples in the running sum; the next lap puts that right.
        Array.ForEach([1e12f, 1, 1, 1, 1, 1, 1], fps.AddNewSample);
        fps.ResetMinMax();
        // A frame of 0.2 seconds is 5 per second, and (1 + 1 + 1 + 5) / 4 = 2.
        fps.FrameUpdate(0.2f);
        Assert.Equal((2, 5, 5), (fps.avg, fps.min, fps.max));

        var ticks = new TicksCalc(20, 7);
        ticks.AddNewSample(8);
        // The starting 7 counts as a sample, so the mean is 7.5 and the whole-number average drops
        // the half.
        Assert.Equal((7, 7.5, 7, 1024), (ticks.avg, ticks.avgTypeDouble, ticks.min, ticks.numFramesToAverage));
    }
}
