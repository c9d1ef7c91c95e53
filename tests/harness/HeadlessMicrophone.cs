using Kesp.Engine;

namespace Kesp.Harness;

/// <summary>A microphone that hears a sound of the test's choosing as the frames go by.</summary>
public sealed class HeadlessMicrophone : IMicrophone
{
    private LoopingClip? clip;
    private double secondsOpen;
    private long samplesWritten;

    public IReadOnlyList<string> Devices { get; set; } = ["Test microphone"];

    /// <summary>The sample at a time in seconds since the microphone was opened.</summary>
    public Func<double, float> Sound { get; set; } = _ => 0;

    public bool IsOpen => clip is not null;

    public static Func<double, float> Tone(double hertz, float amplitude = 0.4f) =>
        time => amplitude * (float)Math.Sin(Math.Tau * hertz * time);

    public LoopingClip? Start(string deviceName, int samplesPerSecond)
    {
        (secondsOpen, samplesWritten) = (0, 0);
        return clip = new LoopingClip(samplesPerSecond);
    }

    public void End(string deviceName) => clip = null;

    public void Capture(double seconds)
    {
        secondsOpen += seconds;
        while (clip is not null && samplesWritten < secondsOpen * clip.Length)
        {
            clip.Write([Sound((double)samplesWritten++ / clip.Length)]);
        }
    }
}
