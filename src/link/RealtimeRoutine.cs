namespace Kesp.Halvo;

/// <summary>
/// A call that repeats in real time. When it is first due it only starts counting, so the first call is one period later.
/// </summary>
public sealed class RealtimeRoutine(Action method, float due, float repeatRate)
{
    private bool hasBegun;

    public bool IsStopped { get; private set; }

    public void Stop() => IsStopped = true;

    internal void RunIfDue(float now)
    {
        if (IsStopped || now < due)
        {
            return;
        }

        due = now + repeatRate;
        if (hasBegun)
        {
            method();
        }

        hasBegun = true;
    }
}
