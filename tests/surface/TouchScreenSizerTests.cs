/*
 * Checks how the touch area is sized: width and bottom slack are clamped and saved, the area keeps
 * 4:3 and ends where the disc begins, and the neighbouring controls follow. Each test changes
 * settings or the screen on a SurfaceStage, steps it and compares rectangles in pixels, on a
 * screen that starts at 1280 by 592.
 */
using Kesp.Harness;
using static Kesp.Tests.SurfaceStage;

namespace Kesp.Tests;

public sealed class TouchScreenSizerTests
{
    [Fact]
    public void SettingsAreClampedMoveTheControlsAndOutlastARestart()
    {
        using var data = new TempFolder();
        using (var stage = new SurfaceStage(data.Path))
        {
            // The height limits the width: 76% of 592 is 449.92, times 4/3 is 599.89, which is
            // 0.4687 of 1280.
            Assert.Equal(0.76f * 592 * 4 / 3 / 1280, stage.Sizer.SetWidth(1), 1e-5f);
            Assert.Equal(0.4f, stage.Sizer.SetWidth(0));
            Assert.Equal(0, stage.Sizer.SetBottomSlackPerunum(-1));
            stage.Step();
            AssertSmallAndLow(stage);
        }

        using var restarted = new SurfaceStage(data.Path);
        AssertSmallAndLow(restarted);

        static void AssertSmallAndLow(SurfaceStage stage)
        {
            AssertNear(new(256, 0.12f * 592), stage.Touchpad.screenPixelsRect.Min);
            // The width 0.4 of 1280 is 512, and 384 high at 4:3; the pixel rectangle counts one
            // more each way.
            AssertNear(new(513, 385), stage.Touchpad.screenPixelsRect.Size);
            Assert.Equal(512, stage.PointOf(stage.Home).X, 0.01f);
            Assert.Equal(0.3f * 1280, stage.Disc.UiRect.Size.X, 0.01f);
        }
    }

    [Fact]
    public void AnAreaThatIsTooWideShrinksAboutItsMiddleButKeepsAChosenSlack()
    {
        // From 0.29, or 371 pixels, a full width of 600 would end at 971, past the start of the
        // disc's zone at 0.7 of 1280, or 896.
        using var stage = new SurfaceStage(beforeBegin: stage => stage.Sizer.UiRect.Span(new(0.29f, 0.12f), new(0.29f, 0.88f)));
        var bounds = stage.Sizer.UiRect.WorldBounds;
        AssertNear(new(0.7f * 1280, 296), new(bounds.XMax, bounds.Center.Y));

        stage.Sizer.SetBottomSlackPerunum(1);
        stage.Step(2);
        Assert.Equal(0.88f, stage.Sizer.UiRect.AnchorMax.Y, 1e-5f);
    }

    [Fact]
    public void TheControlsKeepTheirShapesOnEveryScreenAndReturnWithIt()
    {
        using var stage = new SurfaceStage();
        stage.Orienter.UpdateNumButtonsUsed(1);
        stage.Step();
        var (area, soft, home) = (stage.Touchpad.screenPixelsRect, stage.Soft[0].UiRect.Size, stage.Home.UiRect.Size);
        // The starting width comes last, so the area can be compared with its first size.
        foreach (int width in (int[])[1042, 1362, 1280])
        {
            stage.Resize(width);
            var bounds = stage.Sizer.UiRect.WorldBounds;
            Assert.Equal(4 / 3f, Aspect(bounds.Size), 0.001f);
            Assert.InRange(bounds.Height, 0, 0.76f * 592 + 0.01f);
            Assert.InRange(bounds.XMax, 0, stage.Disc.screenAnchorsPixelsRect.X + 0.01f);
            Assert.Equal(1, Aspect(stage.Disc.imageDisc.UiRect.Size), 0.001f);
            Assert.Equal(Aspect(soft), Aspect(stage.Soft[0].UiRect.Size), 0.001f);
            Assert.Equal(Aspect(home), Aspect(stage.Home.UiRect.Size), 0.001f);

            stage.Press(bounds.Center);
            AssertNear(new(0.5f), stage.Touchpad.touches[0].position);
            stage.Lift();
        }

        AssertNear(area.Size, stage.Touchpad.screenPixelsRect.Size);

        static float Aspect(Vector2 size) => size.X / size.Y;
    }
}
