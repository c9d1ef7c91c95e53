namespace Kesp.Engine;

/// <summary>The scene's clock, in seconds since the scene was made.</summary>
public sealed class FrameTime(TimeProvider clock)
{
    private const float ShortestFrame = 1e-4f;
    private const float LongestFrame = 1 / 3f;

    private readonly long origin = clock.GetTimestamp();
    private double frameStart;

    /// <summary>When the current frame began.</summary>
    public float Now => (float)frameStart;

    /// <summary>The length of the last frame: never zero, and a stall counts as a third of a second at most.</summary>
    public float Delta { get; private set; } = 1 / 60f;

    /// <summary>The time at this moment, which moves on within a frame.</summary>
    public float Realtime => (float)Elapsed.TotalSeconds;

    /// <summary>As <see cref="Realtime"/>, but exact: after a few hours a float no longer tells milliseconds apart.</summary>
    public TimeSpan Elapsed => clock.GetElapsedTime(origin);

    public int FrameCount { get; private set; }

    /// <summary>Frames a second that the device aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void BeginFrame()
    {
        double now = Elapsed.TotalSeconds;
        Delta = Math.Clamp((float)(now - frameStart), ShortestFrame, LongestFrame);
        frameStart = now;
        FrameCount++;
    }
}
