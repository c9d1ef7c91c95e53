namespace Kesp.Utils;

/// <summary>A tween that carries a value from <see cref="vi"/> to <see cref="vf"/>.</summary>
public abstract class Tween<T>(Tween.Curve curve, Func<float>? getTimeFunc) : Tween(curve, getTimeFunc) where T : struct
{
    public T vi { get; private set; }

    public T vf { get; private set; }

    public T vDelta { get; private set; }

    public abstract T GetDelta();

    public abstract T ValueNow();

    public void Start(T initialValue, T finalValue, float duration, Curve curve, float startDelay = 0)
    {
        Start(duration, curve, startDelay);
        SetRange(initialValue, finalValue);
    }

    public void Start(T initialValue, T finalValue, float duration, float startDelay = 0) =>
        Start(initialValue, finalValue, duration, curve, startDelay);

    /// <summary>Stops, and gives <paramref name="value"/> from now on.</summary>
    public void End(T value)
    {
        SetRange(value, value);
        End();
    }

    private void SetRange(T initialValue, T finalValue)
    {
        vi = initialValue;
        vf = finalValue;
        vDelta = GetDelta();
    }
}

/// <summary>A tween of a number.</summary>
public sealed class TweenFloat(Tween.Curve curve = Tween.Curve.easeInOutSine, Func<float>? getTimeFunc = null)
    : Tween<float>(curve, getTimeFunc)
{
    public override float GetDelta() => vf - vi;

    public override float ValueNow() => vi + vDelta * CurveValueNow();
}

/// <summary>A tween of a point in the plane.</summary>
public sealed class TweenVector2(Tween.Curve curve = Tween.Curve.easeInOutSine, Func<float>? getTimeFunc = null)
    : Tween<Vector2>(curve, getTimeFunc)
{
    public override Vector2 GetDelta() => vf - vi;

    public override Vector2 ValueNow() => vi + vDelta * CurveValueNow();
}

/// <summary>A tween of a point in space.</summary>
public sealed class TweenVector3(Tween.Curve curve = Tween.Curve.easeInOutSine, Func<float>? getTimeFunc = null)
    : Tween<Vector3>(curve, getTimeFunc)
{
    public override Vector3 GetDelta() => vf - vi;

    public override Vector3 ValueNow() => vi + vDelta * CurveValueNow();
}
