/*
 * Checks that input reported between frames is neither lost nor merged, by stepping a Stage and
 * writing out the touches and one key of each frame as text.
 */
using Kesp.Engine;
using Kesp.Harness;

namespace Kesp.Tests;

public class InputTests
{
    [Fact]
    public void ClicksAndKeyPressesShorterThanAFrameEachShowForOne()
    {
        using var stage = new Stage();
        var input = stage.Device.Input;
        for (int i = 1; i <= 2; i++)
        {
            input.ReportFingerDown(0, new(i, 0));
            input.ReportFingerUp(0);
            input.ReportButton("key", true);
            input.ReportButton("key", false);
        }

        // Eight reports arrive before the first step, yet each press and each release gets its own
        // frame; the fifth frame has no touch left.
        Assert.Equal(["Began 1 True", "Ended 1 False", "Began 2 True", "Ended 2 False", "False"], Frames(stage, 5));
    }

    [Fact]
    public void LiftingEverythingCancelsFingersAndReleasesKeys()
    {
        using var stage = new Stage();
        stage.Device.Input.ReportButton("key", true);
        stage.Press(new(5, 0));

        stage.Device.Input.ReportAllLifted();

        // The finger ends as Canceled, not Ended, and is gone one frame later.
        Assert.Equal(["Canceled 5 False", "False"], Frames(stage, 2));
    }

    private static List<string> Frames(Stage stage, int count) =>
    [
        .. Enumerable.Range(0, count).Select(_ =>
        {
            stage.Step();
            var input = stage.Device.Input;
            return string.Concat(input.Touches.ToArray().Select(touch => $"{touch.Phase} {touch.Position.X} ")) + input.GetButton("key");
        }),
    ];
}
