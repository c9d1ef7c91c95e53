using Kesp.Engine;
using Kesp.Halvo;

namespace Kesp.Demo;

/// <summary>A marble is rolled into a cup by tilting the controller.</summary>
internal sealed class SandGarden(Tour tour) : Game(tour)
{
    /// <summary>Points; points a second squared for a radian of tilt; and the share of its speed that it loses in a second.</summary>
    private const float Reach = 15, Pull = 520, Drag = 1.6f;

    private const float Bounce = -0.45f;

    private Vector2 marble = new(0.3f, 0.5f), cup = new(0.75f, 0.5f);
    private Vector2 velocity;

    /// <summary>How far back the player leant the controller at the start, which counts as level.</summary>
    private float? restingLean;

    public override OptionalControllerInputs ControlsUsed =>
        OptionalControllerInputs.Accelerometer | OptionalControllerInputs.MotionControl;

    protected override Title Next => Tour.Stars;

    protected override Color RingColor => Color.FromRgb(0x6FE09A);

    protected override void Play(float seconds)
    {
        velocity += (Tilt() * Pull - velocity * Drag) * seconds;
        var free = marble + velocity * seconds / Page.Size;
        marble = Vector2.Clamp(free, FieldMin, FieldMax);
        velocity *= new Vector2(marble.X == free.X ? 1 : Bounce, marble.Y == free.Y ? 1 : Bounce);
        if (Way(marble, cup).Length() < Reach)
        {
            cup = PlaceAwayFrom(marble);
            Score();
        }

        Page.Place("cup", cup);
        Page.Place("marble", marble);
    }

    /// <summary>Roughly in radians, to the right and away as the player sees it.</summary>
    private Vector2 Tilt()
    {
        if (!Controls.hasAccelerometerInput)
        {
            return Vector2.Zero;
        }

        var turn = Matrix4x4.CreateRotationZ(Controls.uiOrientation.QuarterTurns() * MathF.PI / 2);
        var down = Vector3.Transform(Controls.accelermeter, turn);
        float lean = MathF.Atan2(-down.Z, -down.Y);
        return new Vector2(down.X, lean - (restingLean ??= lean));
    }
}
