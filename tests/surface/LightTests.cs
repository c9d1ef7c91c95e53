/*
 * Tests the colour effects, first alone and then on the stage. ColorSeeSaw and Crawler are fed
 * times by hand, so their phases can be checked exactly. The other tests let the stage's frames
 * drive the ring and the buttons, and compare image colours that also carry the brightness as
 * alpha.
 */
using Kesp.Engine;
using Kesp.Halvo;
using static Kesp.Halvo.ColorSeeSaw;

namespace Kesp.Tests;

public sealed class LightTests
{
    private static readonly Color Red = new(1, 0, 0);

    [Theory]
    [InlineData(TransitionKind.linear, 0.25f, 0.75f)]
    [InlineData(TransitionKind.lowerSin, 0.0761f, 0.6173f)]
    [InlineData(TransitionKind.upperSin, 0.3827f, 0.9239f)]
    [InlineData(TransitionKind.fullSin, 0.1464f, 0.8536f)]
    public void APingPongHoldsAndMorphsAlongItsCurve(TransitionKind kind, float quarterThere, float quarterBack)
    {
        var maker = new ColorSeeSaw();
        // Starts at 0, holds for 1, morphs for 4, holds for 1 and morphs back for 4. The samples
        // at 2 and 7 thus lie a quarter into each morph.
        maker.MorphPingPong(0, 1, 4, 1, 4, Color.Black, Red, kind);
        float[] reds = RedsAt(maker, 0.5f, 1, 2, 5, 5.5f, 6, 7, 10);
        // The way back retraces the curve: at time 7 it is read at 0.75, not at 0.25. For fullSin
        // that is (1 - cos 135°) / 2 = 0.8536, against 0.1464 on the way out.
        Assert.Equal([0, 0, quarterThere, 1, 1, 1, quarterBack, 0], reds, (a, b) => Math.Abs(a - b) < 1e-3);
    }

    [Fact]
    public void OnePhaseEndsInAnUpdateAndAMorphStopsAtItsGoal()
    {
        var maker = new ColorSeeSaw();
        // With phases of no length, one update still ends just one of them. The reds follow hold,
        // morph, hold, morph and then start over, so an endless loop within an update is ruled
        // out.
        maker.MorphPingPong(0, 0, 0, 0, 0, Color.Black, Red, TransitionKind.linear);
        Assert.Equal([0, 1, 1, 0, 0, 1], RedsAt(maker, 1, 2, 3, 4, 5, 6));

        maker.MorphTo(6, 0, Color.Black, TransitionKind.linear);
        // The first update after the call still shows red, the second reaches black, and the
        // effect then stays there and ends.
        Assert.Equal([1, 0, 0, 0], RedsAt(maker, 7, 8, 9, 10));
        Assert.False(maker.isActive);
    }

    [Fact]
    public void TheCrawlerMakesOneStepAtATimeAndPausedTimeDoesNotCount()
    {
        var crawler = new Crawler();
        crawler.Start(0, 0.25f, -1);
        // By 0.6 two steps are due, at 0.25 and 0.5. Each call makes one, so the third has nothing
        // left to do.
        Assert.Equal((true, true, false), (crawler.Update(0.6f), crawler.Update(0.6f), crawler.Update(0.6f)));
        crawler.Pause(true);
        Assert.False(crawler.Update(5));
        crawler.Pause(false);
        // The next step was due at 0.75, which is 0.15 after the pause began. Time resumes at 5,
        // so it falls at 5.15: not yet at 5.1, but done at 5.2.
        Assert.Equal((false, true, -3), (crawler.Update(5.1f), crawler.Update(5.2f), crawler.crawlDelta));
    }

    [Fact]
    public void ALightMovesWithTheDeviceAndTheCrawlAndKeepsItsBrightness()
    {
        using var stage = new SurfaceStage();
        stage.Host.discBrightness = 0.5f;
        stage.Ring.Reset();
        stage.Ring.ledFxDisc[0].SetSolidColor(Red);
        // Finds where the red light now shows. Single throws if it shows in no place or in two,
        // and the alpha of 0.5 checks the brightness as well.
        int Lit() => stage.Ring.imageDiscLeds.Index().Single(image => image.Item.Color == Red.WithAlpha(0.5f)).Index;

        Assert.Equal([0, 4, 2, 6], SurfaceStage.Orientations.Select(orientation =>
        {
            stage.Turn(orientation);
            return Lit();
        }));

        stage.Ring.crawlerRingLeds.Start(stage.Scene.Time.Now, 0.25f, -7);
        stage.Wait(0.3);
        // The last turn left the light at 6. One crawl step of -7 gives -1, which wraps round the
        // eight places to 7.
        Assert.Equal(7, Lit());
    }

    [Fact]
    public void ColoursGivenWhileTheRingIsDarkShowOnceItIsLit()
    {
        using var stage = new SurfaceStage();
        stage.Host.discBrightness = 0;
        stage.Ring.SetSolidColor(Red);
        // A morph of no length, which runs to its end during the dark steps below.
        stage.Ring.ledFxDisc[1].MorphTo(0, Color.White, LedWaveKind.linear);
        stage.Step(3);
        Assert.All(stage.Ring.imageDiscLeds, image => Assert.Equal(0, image.Color.A));

        stage.Host.discBrightness = 0.5f;
        // Setting discBrightness raises no event, so the ring is told to paint itself again.
        stage.Ring.Repaint();
        Assert.Equal([Red.WithAlpha(0.5f), Color.White.WithAlpha(0.25f)], stage.Ring.imageDiscLeds.Take(2).Select(image => image.Color));
    }

    [Fact]
    public void ALightPutOutBeforeItStartedKeepsItsFirstEffect()
    {
        // The reset runs before the stage begins, so the lights are put out before they have
        // started.
        using var stage = new SurfaceStage(beforeBegin: stage => stage.Ring.Reset());
        stage.Ring.ledFxDisc[0].MorphTo(0.1f, Red, LedWaveKind.linear);
        stage.Wait(0.2);
        Assert.Equal(Red, stage.Ring.imageDiscLeds[0].Color);
    }

    [Fact]
    public void AnAttendRequestFlashesTheLightsThatRunAnEffect()
    {
        using var stage = new SurfaceStage();
        stage.Ring.SetSolidColor(Red);
        // The first hold lasts nine seconds, so light 0 would stay white throughout. Changes seen
        // below come from the flash.
        stage.Ring.ledFxDisc[0].MorphPingPong(9, 0, 9, 0, Color.White, Red, LedWaveKind.linear);
        stage.Ring.StartAttendTouchscreen(0.5f);
        stage.Step(3);
        var player = stage.Host.playerColor;
        // Five flashes share the half second, 0.1 seconds or six steps each. Starting at step 3
        // samples the middle of each, and the sixth sample finds the light's own white again.
        // Light 1 has a solid colour and stays red.
        foreach (var expected in (Color[])[player, Color.Black, player, Color.Black, player, Color.White])
        {
            Assert.Equal((expected, Red), (stage.Ring.imageDiscLeds[0].Color, stage.Ring.imageDiscLeds[1].Color));
            stage.Step(6);
        }
    }

    [Fact]
    public void ButtonsThatChangePlacesBlendTheirColoursAtTheChosenBrightness()
    {
        using var stage = new SurfaceStage();
        stage.Orienter.SetButtonSolidColor(2, Color.White);
        stage.Orienter.SetButtonSolidColor(3, Color.Black);
        (stage.Host.buttonBrightness, stage.Host.buttonFade) = (0.5f, 0.5f);
        (stage.Host.isTouchpadRotating, stage.Host.interpTouchPadRotation) = (true, 0.25f);
        stage.Turn(DeviceOrientation.LandscapeRight);
        // The turn is a quarter done. Soft button 2 goes from white to black and is at 0.75, and
        // button 3 goes the other way and is at 0.25. Alpha is brightness times fade, 0.5 * 0.5.
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 0.25f), stage.Soft[2].imageButton.Color);
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 0.25f), stage.Soft[3].imageButton.Color);
        // The labels are not blended; they have a full colour even in the middle of a turn.
        Assert.Equal((Color.Black, Color.White), (stage.Soft[2].textLabel!.Color, stage.Soft[3].textLabel!.Color));
    }

    /// <summary>
    /// The maker keeps its state between samples, so times must rise, and a second call carries on
    /// where the first stopped.
    /// </summary>
    private static float[] RedsAt(ColorSeeSaw maker, params float[] times) => Array.ConvertAll(times, time =>
    {
        maker.Update(time);
        return maker.color.R;
    });
}
