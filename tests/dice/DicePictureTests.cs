/*
 * Draws dice on a DiceStage and checks single pixels, the markings on the faces and the direction
 * of the prompt. Hold pins a die to a chosen place, and the Step after it brings the picture up to
 * date before ColorAt reads it. Places nearer the eye have the smaller z.
 */
using Kesp.Engine;
using Kesp.Halvo;

namespace Kesp.Tests;

public class DicePictureTests
{
    [Theory]
    [InlineData(DiceVariants.opaqueDots)]
    [InlineData(DiceVariants.opaqueNumerals)]
    [InlineData(DiceVariants.translucentDots)]
    [InlineData(DiceVariants.translucentNumerals)]
    public void ADieShowsInItsColoursAndItsOppositeFacesAddUpToSeven(DiceVariants variant)
    {
        using var stage = new DiceStage();
        // A zero opens a setting for the dice after it. This gives the variant, four dice, white
        // pips, an orange face, three dice, a red face and five dice, so the last die is red with
        // white markings.
        stage.Load(0, 3, (byte)variant, 4, 6, 0, 2, 255, 255, 255, 0, 0, 240, 170, 30, 3, 6, 0, 0, 255, 0, 0, 5, 6);
        stage.ShutLid();
        stage.Shake(1.1);
        stage.Screenshot($"dice-{(int)variant}-shaken");
        stage.Device.Motion.Orientation = DeviceOrientation.FaceUp;
        stage.Shake(0.6, vigour: 0.5f);
        stage.Shaker.BoxLidOpen();
        stage.Wait(1.5);
        stage.Screenshot($"dice-{(int)variant}-lying");

        var die = stage.Dice[^1];
        // A numeral gives its digit, as '6' - '0' = 6. A face with dots has no character and
        // counts its spots, a repeated place once.
        int[] values = [.. die.rend.Material.Markings.Select(face => face.Character - '0' ?? face.Spots.Distinct().Count())];
        Assert.Equal([1, 2, 3, 4, 5, 6], values.Order());
        // The markings are read two by two as opposite faces, so their order matters here.
        Assert.All(values.Chunk(2), pair => Assert.Equal(7, pair.Sum()));

        // Close to the glass and so in front of the others, with its one toward the eye.
        Hold(die, new(0, 0, 0.25f));
        stage.Step();
        var center = stage.Area.UiRect.WorldBounds.Center;
        // Four pixels beside the centre lies on the mark of the one; 32 pixels from it lies on the
        // bare face.
        Color ink = stage.Window.ColorAt(center + new Vector2(4, 0)), body = stage.Window.ColorAt(center + new Vector2(0, 32));
        Assert.True(ink is { R: > 0.8f, G: > 0.8f, B: > 0.8f }, $"{ink}");
        // The comparison with the flag binds tighter than &&: blue must pass 0.19 when the die is
        // translucent and must not when it is opaque.
        Assert.True(body.R > 0.6f && body.B > 0.19f == variant.HasFlag(DiceVariants.translucent), $"{body}");
    }

    [Fact]
    public void TheNearerOfTwoDiceHidesTheOtherEvenWhenItsCentreIsFurtherOff()
    {
        using var stage = new DiceStage();
        // Scale bytes count sixteenths: 40 gives a red die of 2.5 and 8 a blue one of 0.5.
        stage.Load(0, 1, 40, 0, 0, 255, 0, 0, 0, 2, 255, 0, 0, 1, 6, 0, 1, 8, 0, 0, 0, 0, 255, 1, 6);

        // The small blue die lies beside the large red one, on the side away from the eye.
        Hold(stage.Dice[0], new(0.65f, 0, 0.8f));
        // At z 0.6 the blue centre is nearer than the red one at 0.8, so drawing in order of
        // centres would wrongly put blue on top.
        Hold(stage.Dice[1], new(1.41f, 0, 0.6f));
        stage.Step();
        var area = stage.Area.UiRect.WorldBounds;
        // Showing gives a fraction of the area, here turned into a window position; 14 pixels to
        // the left is where the red die covers the blue one.
        var overlap = area.Min + area.Size * stage.Showing(stage.Dice[1]) - new Vector2(14, 0);
        Assert.True(stage.Window.ColorAt(overlap) is { R: > 0.3f, B: < 0.2f }, $"{stage.Window.ColorAt(overlap)}");
    }

    [Theory]
    [InlineData(DeviceOrientation.LandscapeLeft)]
    [InlineData(DeviceOrientation.LandscapeRight)]
    [InlineData(DeviceOrientation.PortraitUpsideDown)]
    public void ThePromptReadsUprightHoweverTheDeviceIsHeld(DeviceOrientation orientation)
    {
        using var stage = new DiceStage();
        stage.Device.Motion.Orientation = orientation;
        // Open, unlike Load, does not turn the device upright, so the prompt stays up.
        stage.Open(1, 6);
        stage.Wait(0.3);
        stage.Screenshot($"dice-prompt-{orientation}");

        var label = stage.Shaker.textUpright.GetInChildren<Label>()!;
        // TransformNormal leaves out the translation and keeps the direction. Window y runs
        // downward, so upright text gives -1.
        var upInWindow = Vector2.TransformNormal(Vector2.UnitY, label.UiRect.LocalToWorld * stage.Window.Mapping.ScreenToWindow);
        Assert.Equal(-1, upInWindow.Y, 0.01);
        Assert.Contains("Space", label.Text);
    }

    private static void Hold(DiceFx die, Vector3 place)
    {
        // A kinematic body is not moved by gravity or contacts, so the pose set next stays.
        die.rb.IsKinematic = true;
        (die.Pose.LocalPosition, die.Pose.LocalRotation) = (place, Quaternion.Identity);
    }
}
