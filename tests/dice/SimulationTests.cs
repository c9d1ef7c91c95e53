/*
 * Checks the lengths of the simulated input sequences for given ids, and three small scene scripts
 * together in one scene. The sequences are only counted, never run through, and the scripts are
 * judged by a pose, a rotation and a pixel after 60 frames.
 */
using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using static Kesp.Halvo.SimulationSequences;

namespace Kesp.Tests;

public class SimulationTests
{
    /// <summary>
    /// The negative ids give 6 · |id| button steps and |id| steps for the disc and touchpad, as -3
    /// gives 18, 3 and 3. The lowest int needs long, since its magnitude of 2^31 does not fit an
    /// int.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 600)]
    [InlineData(1, 6, 44, 1)]
    [InlineData(2, 36, 2, 2)]
    [InlineData(66, 6, 1, 1)]
    [InlineData(-66, 396, 66, 66)]
    [InlineData(-3, 18, 3, 3)]
    [InlineData(int.MinValue, 6L << 31, 1L << 31, 1L << 31)]
    public void AnIdGivesItsLength(int id, long buttons, long disc, long touchpad)
    {
        Assert.Equal(buttons, CallButtonMethodFromID(id, Random.Shared).Count);
        Assert.Equal(disc, CallDiscMethodFromID(id, Random.Shared).Count);
        Assert.Equal(touchpad, CallTouchpadMethodFromID(id, Random.Shared).Count);
    }

    [Fact]
    public void SceneScriptsSpinFollowACameraAndMakeItsPictureOpaque()
    {
        using var stage = new Stage();
        var camera = stage.Scene.Root.CreateChild("Camera").Add(new Camera { ViewSize = new(320, 240) });
        camera.Rotation = 90;
        camera.SceneObject.Add(new BlitAlpha1Shader { mat = new Material { IsOpaque = true } });
        stage.Scene.Screen.Add(new Image());
        stage.Scene.Screen.Add(new CameraView { Camera = camera, Color = Color.Clear });
        var thing = camera.SceneObject.CreateChild("Thing");
        var pose = thing.Add(new Pose());
        thing.Add(new Rotator { RotationSpeed = 90 });
        thing.Add(new CameraRotCopier { zOffset = 15 });
        stage.Step(60);

        // Sixty frames make one second, so 90 degrees a second has turned z onto x.
        Assert.Equal(0, Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, pose.Rotation)), 0.01);
        // The camera's 90 degrees plus the offset of 15.
        Assert.Equal(105, thing.UiRect.Rotation);
        // Black shows that the camera's picture covers the image behind it.
        Assert.Equal(Color.Black, stage.Window.ColorAt(new(100, 100)));
    }
}
