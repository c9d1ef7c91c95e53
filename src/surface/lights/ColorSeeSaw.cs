using Kesp.Engine;

namespace Kesp.Halvo;

/// <summary>
/// Makes a light's colour: holds one, morphs to one, or swings between two. An effect has four phases: hold the first colour,
/// morph to the second, hold that, morph back. At most one ends in an update, so even a phase of no length is seen.
/// </summary>
public sealed class ColorSeeSaw
{
    private const int HoldFirst = 0, MorphToSecond = 1, HoldSecond = 2, MorphToFirst = 3;

    private readonly float[] timeDeltasFx = new float[4];
    private Color first, second;
    private int iPhase;
    private float timeStart;

    public enum State
    {
        inactive = 0,
        morphTo = 1,
        morphPingPong = 2,
    }

    /// <summary>Numbered as <see cref="LedWaveKind"/>. The sines dwell on the first colour, the second, or both.</summary>
    public enum TransitionKind
    {
        linear = 0,
        lowerSin = 1,
        upperSin = 2,
        fullSin = 3,
    }

    public State state { get; private set; }

    public TransitionKind transitionKind { get; private set; }

    public bool isPaused { get; set; }

    public bool isActive => state != State.inactive && !isPaused;

    public Color color { get; set; }

    public void SetSolidColor(Color solid)
    {
        ChangeFxParams(-1, -1, -1, -1, solid, solid, TransitionKind.linear);
        color = solid;
        state = State.inactive;
    }

    public void MorphTo(float timeNow, float secsC1ToC2, Color color2, TransitionKind kind)
    {
        MorphPingPong(timeNow, 0, secsC1ToC2, 0, 0, color, color2, kind);
        state = State.morphTo;
    }

    public void MorphPingPong(
        float timeNow, float secsC1, float secsC1ToC2, float secsC2, float secsC2ToC1, Color color1, Color color2,
        TransitionKind kind)
    {
        ChangeFxParams(secsC1, secsC1ToC2, secsC2, secsC2ToC1, color1, color2, kind);
        (timeStart, iPhase, color, state) = (timeNow, HoldFirst, color1, State.morphPingPong);
    }

    public void InitiateFX(
        float timeNow, float secsC1, float secsC1ToC2, float secsC2, float secsC2ToC1, Color color1, Color color2,
        TransitionKind kind) =>
        MorphPingPong(timeNow, secsC1, secsC1ToC2, secsC2, secsC2ToC1, color1, color2, kind);

    /// <summary>Changes an effect without starting it anew.</summary>
    public void ChangeFxParams(
        float secsC1, float secsC1ToC2, float secsC2, float secsC2ToC1, Color color1, Color color2, TransitionKind kind)
    {
        ReadOnlySpan<float> durations = [secsC1, secsC1ToC2, secsC2, secsC2ToC1];
        durations.CopyTo(timeDeltasFx);
        (first, second, transitionKind) = (color1, color2, kind);
    }

    public void Update(float timeNow)
    {
        if (!isActive)
        {
            return;
        }

        float elapsed = timeNow - timeStart, duration = timeDeltasFx[iPhase];
        if (elapsed >= duration)
        {
            color = iPhase is MorphToSecond or HoldSecond ? second : first;
            timeStart = timeNow;
            IncrementPhase();
        }
        else if (iPhase is MorphToSecond or MorphToFirst)
        {
            // The way back is the way there, run backwards.
            float progress = elapsed / duration;
            color = Color.Lerp(first, second, Curve(iPhase == MorphToSecond ? progress : 1 - progress));
        }
    }

    public void IncrementPhase()
    {
        iPhase = (iPhase + 1) % timeDeltasFx.Length;
        if (state == State.morphTo && iPhase == HoldSecond)
        {
            state = State.inactive;
        }
    }

    private float Curve(float x) => transitionKind switch
    {
        TransitionKind.lowerSin => 1 - float.CosPi(x / 2),
        TransitionKind.upperSin => float.SinPi(x / 2),
        TransitionKind.fullSin => (1 - float.CosPi(x)) / 2,
        _ => x,
    };
}
