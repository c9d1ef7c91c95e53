/*
 * Compares the first touch with the die's place in the camera's picture and, on a match, makes the
 * die kinematic and moves it with the finger. The dice share the shaker's dieGrabbed, so that one
 * is held at a time; matchingTouch marks the die that set it.
 */
namespace Kesp.Halvo;

/// <summary>Lets a finger drag a die, when the console allows it.</summary>
public sealed class DiceControlMove : DiePart
{
    /// <summary>How near to a die's centre the finger must come, as a fraction of the picture.</summary>
    private const float thresh = 0.05f;

    private const float MaxMovePerFrame = 10;

    private bool matchingTouch;

    private DiceCamera dc => field ??= shaker.SceneObject.GetInChildren<DiceCamera>()!;

    private HalvoTouchpad atp => field ??= Scene.Require<HalvoTouchpad>();

    private DiceEscapePrevention dep => field ??= SceneObject.Get<DiceEscapePrevention>()!;

    protected override void Wake() => Enabled = shaker.host.isDiceTouchEnabled;

    protected override void LateUpdate()
    {
        if (atp.numTouches == 0)
        {
            LetGo();
            return;
        }

        var touch = atp.touches[0].position;
        var position = Pose.Position;
        if (!shaker.dieGrabbed && Vector2.Abs(dc.cam.WorldToScreenPoint(position) / dc.screenMax - touch) is { X: < thresh, Y: < thresh })
        {
            matchingTouch = shaker.dieGrabbed = rb.IsKinematic = true;
        }

        if (matchingTouch)
        {
            var goal = Vector2.Lerp(dep.mins.AsVector2(), dep.maxs.AsVector2(), Vector2.Clamp(touch, Vector2.Zero, Vector2.One));
            var move = new Vector3(goal, position.Z) - position;
            // A move of length 40 is cut to a quarter; for length 0 the quotient is infinite and
            // Min gives 1.
            Pose.Position = position + move * Math.Min(1, MaxMovePerFrame / move.Length());
        }
    }

    /// <summary>
    /// A die disabled in mid-drag would otherwise leave dieGrabbed set, and no other could be
    /// grabbed.
    /// </summary>
    protected override void OnDisable() => LetGo();

    private void LetGo()
    {
        if (matchingTouch)
        {
            matchingTouch = shaker.dieGrabbed = rb.IsKinematic = false;
        }
    }
}
