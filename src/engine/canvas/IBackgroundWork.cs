namespace Kesp.Engine;

/// <summary>Runs work away from the frame and hands its result, or its failure, to the main thread in a later frame.</summary>
public interface IBackgroundWork
{
    void Run<T>(Func<T> work, Action<T> apply, Action<Exception>? failed = null);
}
