using Kesp.Engine;
using Kesp.Halvo;
using Kesp.Harness;
using static Kesp.Halvo.SimulationSequences;

namespace Kesp.Tests;

public class SimulationTests
{
    [Theory]
    [InlineData(0, 0, 0, 600)]
    [InlineData(1, 6, 44, 1)]
    [InlineData(2, 36, 2, 2)]
    [InlineData(66, 6, 1, 1)]
    [InlineData(-66, 396, 66, 66)]
    [InlineData(-3, 18, 3, 3)]
    [InlineData(int.MinValue, 6L << 31, 1L << 31, 1L << 31)]
    public void AnIdGivesItsLength(int id, long buttons, long disc, long touchpad) =>
        Assert.Equal(
            (buttons, disc, touchpad),
            (CallButtonMethodFromID(id).Count, CallDiscMethodFromID(id).Count, CallTouchpadMethodFromID(id).Count));

    [Fact]
    public void TheFixedSequencesFollowTheirPatterns()
    {
        Assert.DoesNotContain(false, Drain(CallButtonMethodFromID(1)));
        var each = Drain(CallButtonMethodFromID(2));
        Assert.Equal([0, 7, 14, 21, 28, 35], each.Index().Where(value => value.Item).Select(value => value.Index));
        Assert.Equal([new Vector3(1 / 60f, 0.1f, 1)], Drain(CallTouchpadMethodFromID(0))[61]);

        var spin = Drain(CallDiscMethodFromID(1));
        (int Step, float X, float Y)[] marks =
            [(0, 0, 1), (1, 0, 1), (6, 0.5f, 0.5f), (11, 1.1f, 0.1f), (22, 0.1f, -1.1f), (33, -1.1f, -0.1f), (43, -0.1f, 0.9f)];
        Assert.All(marks, mark => Assert.Equal(0, Vector3.Distance(new(mark.X, mark.Y, 1), spin[mark.Step]), 1e-5));
    }

    [Fact]
    public void RandomStepsStayInTheirRanges()
    {
        Assert.InRange(Drain(CallButtonMethodFromID(500)).Count(isDown => isDown), 1200, 1800);
        var disc = Drain(CallDiscMethodFromID(500));
        Assert.All(disc, step => Assert.True(Math.Abs(Math.Abs(step.X) + Math.Abs(step.Y) - 1) < 1e-5f && step.Z is >= 0 and <= 1));
        Assert.Equal(4, disc.DistinctBy(step => (step.X < 0, step.Y < 0)).Count());
        var touches = Drain(CallTouchpadMethodFromID(500));
        Assert.Equal([1, 2, 3, 4], touches.Select(step => step.Length).Distinct().Order());
        Assert.All(touches.SelectMany(step => step), touch => Assert.True(touch is { X: >= 0 and <= 1, Y: >= 0 and <= 1, Z: 1 }));
    }

    [Fact]
    public void TheLatencyReadoutShowsFor602FramesFromItsLastStart()
    {
        using var stage = new Stage();
        var label = stage.Scene.Screen.Add(new Label());
        var counter = stage.Scene.Screen.Add(new FrameCounter());
        stage.Scene.Time.TargetFrameRate = 30;
        stage.Step();
        Assert.False(label.Enabled);

        counter.EnableCounter();
        stage.Step(62);
        counter.DisplayScreenPos(new(0.25f, 0.1f, 1));
        Assert.Equal(("Pos: 256 (0.25), 102 (0.1) \nFrame: 2", 60), (label.Text, stage.Scene.Time.TargetFrameRate));

        counter.EnableCounter();
        stage.Step(602);
        Assert.True(label.Enabled);
        stage.Step();
        Assert.False(label.Enabled);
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

        Assert.Equal(0, Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, pose.Rotation)), 0.01);
        Assert.Equal(105, thing.UiRect.Rotation);
        Assert.Equal(Color.Black, stage.Window.ColorAt(new(100, 100)));
    }

    private static List<T> Drain<T>(SimulationQueue<T> queue)
    {
        List<T> inputs = [];
        while (queue.TryDequeue(out var input))
        {
            inputs.Add(input);
        }

        Assert.True(queue.IsEmpty);
        return inputs;
    }
}
