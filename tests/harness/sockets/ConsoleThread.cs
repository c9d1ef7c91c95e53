using Kesp.TestConsole;

namespace Kesp.Harness;

/// <summary>
/// Ticks a console on a thread of its own, as fast as it can, so that it goes on sending and taking acknowledgements while the
/// controller's frame lags. Once started, only that thread touches the console: hand it work with <see cref="Post"/>.
/// </summary>
public sealed class ConsoleThread : IDisposable
{
    private readonly SimulatedConsole console;
    private readonly Queue<Action<SimulatedConsole>> work = new();
    private readonly Thread thread;
    private volatile bool isStopping;
    private Exception? failure;

    public ConsoleThread(SimulatedConsole console)
    {
        this.console = console;
        thread = new Thread(Run) { IsBackground = true, Name = "test console" };
        thread.Start();
    }

    /// <summary>Has the console's thread do something between two of its ticks.</summary>
    public void Post(Action<SimulatedConsole> action)
    {
        lock (work)
        {
            work.Enqueue(action);
        }
    }

    /// <summary>Passes on what made the console's thread stop, if anything did.</summary>
    public void ThrowIfFailed()
    {
        if (Volatile.Read(ref failure) is { } cause)
        {
            throw new InvalidOperationException("The console's thread failed.", cause);
        }
    }

    /// <summary>Stops the thread. What made it fail, if anything did, is left to <see cref="ThrowIfFailed"/>.</summary>
    public void Dispose()
    {
        isStopping = true;
        thread.Join();
    }

    private void Run()
    {
        try
        {
            while (!isStopping)
            {
                while (TakeWork() is { } action)
                {
                    action(console);
                }

                console.Tick();
                Thread.Yield();
            }
        }
        catch (Exception exception)
        {
            Volatile.Write(ref failure, exception);
        }
    }

    private Action<SimulatedConsole>? TakeWork()
    {
        lock (work)
        {
            return work.TryDequeue(out var action) ? action : null;
        }
    }
}
