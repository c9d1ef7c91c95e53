using Jitter2;

namespace Kesp.Engine;

/// <summary>
/// Moves the rigid bodies below its object, in fixed steps on the main thread, during its own update. Nothing of the
/// simulation exists before the first body is enabled.
/// </summary>
public sealed class PhysicsWorld : Component
{
    /// <summary>Short enough that a body at its top speed goes only part of its own length into a wall.</summary>
    public const float StepSeconds = 1 / 240f;

    /// <summary>Below 30 frames a second the simulation slows down, so that a slow frame does not make the next one slower.</summary>
    private const int MaxStepsPerFrame = 8;

    private readonly List<RigidBody> bodies = [];
    private readonly Queue<(RigidBody Body, Collision Collision)> collisions = [];
    private World? world;
    private float secondsOwed;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal Jitter2.Dynamics.RigidBody Add(RigidBody body)
    {
        // Gravity turns with the device, so a body at rest must stay awake.
        world ??= new World { AllowDeactivation = false, SolveMode = SolveMode.Deterministic };
        bodies.Add(body);
        return world.CreateRigidBody();
    }

    internal void Remove(RigidBody body, Jitter2.Dynamics.RigidBody simulated)
    {
        bodies.Remove(body);
        world!.Remove(simulated);
    }

    /// <summary>Holds a collision back until the steps are over: a listener may remove bodies.</summary>
    internal void Report(RigidBody body, Collision collision) => collisions.Enqueue((body, collision));

    protected override void Update()
    {
        // Rounding, where cutting off would make a frame of exactly four steps alternate between three and five.
        secondsOwed += Math.Min(Scene.Time.Delta, MaxStepsPerFrame * StepSeconds);
        int steps = (int)MathF.Round(secondsOwed / StepSeconds);
        secondsOwed -= steps * StepSeconds;
        if (world is null || steps <= 0)
        {
            return;
        }

        world.Gravity = Gravity;
        foreach (var body in bodies)
        {
            body.BeginSteps(steps * StepSeconds);
        }

        for (int i = 0; i < steps; i++)
        {
            world.Step(StepSeconds, multiThread: false);
            foreach (var body in bodies)
            {
                body.EndStep();
            }
        }

        foreach (var body in bodies)
        {
            body.EndSteps();
        }

        while (collisions.TryDequeue(out var report))
        {
            report.Body.RaiseCollided(report.Collision);
        }
    }

    protected override void OnDestroy() => world?.Dispose();
}
