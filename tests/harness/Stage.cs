using Kesp.Engine;

namespace Kesp.Harness;

/// <summary>An empty scene on a headless device, with its log, its picture and a finger.</summary>
public class Stage : IDisposable
{
    public const double FrameSeconds = 1 / 60.0;

    private readonly TempFolder? ownFolder;

    /// <param name="dataFolder">The folder of an earlier stage, for a restart; a new one by default.</param>
    /// <param name="setUp">Changes the device before the scene is made on it.</param>
    /// <param name="clock">The clock of another stage, to run beside it; a new one by default.</param>
    public Stage(string? dataFolder = null, Action<HeadlessDevice>? setUp = null, ManualClock? clock = null)
    {
        ownFolder = dataFolder is null ? new TempFolder() : null;
        Device = new HeadlessDevice(dataFolder ?? ownFolder!.Path, clock ?? new ManualClock());
        setUp?.Invoke(Device);
        Scene = new Scene(Device);
        Window = new HeadlessWindow(Scene);
    }

    public LogCapture Log { get; } = new();

    public HeadlessDevice Device { get; }

    public Scene Scene { get; }

    public HeadlessWindow Window { get; }

    /// <summary>Whether the test provokes exceptions; otherwise one that the frame loop caught fails the test at its end.</summary>
    public bool ExpectsExceptions { get; set; }

    /// <summary>Runs frames at 60 a second; the first begins the scene if the test has not.</summary>
    public void Step(int frames = 1)
    {
        if (!Scene.IsRunning)
        {
            Scene.Begin();
        }

        for (int i = 0; i < frames; i++)
        {
            Device.Clock.Advance(FrameSeconds);
            Device.Microphone.Capture(FrameSeconds);
            RunFrame();
        }
    }

    public void Wait(double seconds) => Step((int)Math.Ceiling(seconds / FrameSeconds));

    /// <summary>Runs frames until the condition holds, and fails when it does not within the time.</summary>
    public void WaitUntil(Func<bool> condition, double seconds = 20,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string what = "")
    {
        for (double waited = 0; !condition(); waited += FrameSeconds)
        {
            if (waited > seconds)
            {
                throw new TimeoutException($"Still waiting for {what}. Errors logged:\n{string.Join('\n', Log.Errors)}");
            }

            Step();
        }
    }

    /// <summary>Puts a finger on a point of the screen and runs a frame.</summary>
    public void Press(Vector2 point, int finger = 0)
    {
        Device.Input.ReportFingerDown(finger, point);
        Step();
    }

    public void MoveTo(Vector2 point, int finger = 0)
    {
        Device.Input.ReportFingerMove(finger, point);
        Step();
    }

    public void Lift(int finger = 0)
    {
        Device.Input.ReportFingerUp(finger);
        Step();
    }

    public void Tap(Vector2 point)
    {
        Press(point);
        Lift();
    }

    public void Swipe(Vector2 from, Vector2 to, int frames = 6)
    {
        Press(from);
        for (int i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, (float)i / frames));
        }

        Lift();
    }

    /// <summary>Shakes the device as a hand would, or that many times as hard.</summary>
    public void Shake(double seconds, float vigour = 1, Action? eachFrame = null)
    {
        for (double time = 0; time < seconds; time += FrameSeconds)
        {
            Device.Motion.Jolt = vigour * SimulatedMotion.ShakeAt((float)time);
            Step();
            eachFrame?.Invoke();
        }

        Device.Motion.Jolt = default;
    }

    /// <summary>The point of the screen at which an object's centre shows, through a camera if it is under one.</summary>
    public Vector2 PointOf(SceneObject target)
    {
        var point = target.UiRect.WorldBounds.Center;
        if (target.GetInParents<Camera>() is not { } camera)
        {
            return point;
        }

        var view = Scene.Screen.Subtree().Select(candidate => candidate.Get<CameraView>()).First(candidate => candidate?.Camera == camera)!;
        return Vector2.Transform(camera.UiRect.WorldToLocal(point), view.CameraToLocal * view.UiRect.LocalToWorld);
    }

    public Vector2 PointOf(Component target) => PointOf(target.SceneObject);

    /// <summary>Saves the picture as NAME.png in the folder that HALVO_SCREENSHOTS names; without that variable, does nothing.</summary>
    public void Screenshot(string name)
    {
        if (Environment.GetEnvironmentVariable("HALVO_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Window.SavePng(Path.Combine(folder, name + ".png"));
        }
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        Window.Dispose();
        Scene.Dispose();
        Log.Dispose();
        ownFolder?.Dispose();
        if (!ExpectsExceptions && Log.Exceptions is [var first, ..])
        {
            throw new InvalidOperationException($"The frame loop caught an exception.\n{first}");
        }
    }

    /// <summary>One frame of everything that the stage drives, after the clock has moved.</summary>
    protected virtual void RunFrame() => Scene.RunFrame();
}
