namespace Kesp.Utils;

/// <summary>
/// Work too slow for a frame, such as a password hash, done on the thread pool. <see cref="ApplyFinished"/> hands each result back
/// on the main thread, in the order in which the work was started. All but the work itself runs on the main thread.
/// </summary>
public sealed class BackgroundWork
{
    private static readonly CondLog clog = CondLog.Shared(LogChannel.Default, typeof(BackgroundWork));

    private readonly Queue<Job> jobs = new();
    private TaskCompletionSource? hold;

    /// <summary>Work started and not yet applied.</summary>
    public int numPending => jobs.Count;

    /// <summary>Whether work is kept from starting.</summary>
    public bool isHeld => hold is not null;

    /// <summary>Runs <paramref name="work"/> off the main thread; a later frame gives its result to <paramref name="apply"/>.</summary>
    public void Run<T>(Func<T> work, Action<T> apply)
    {
        var task = (hold?.Task ?? Task.CompletedTask).ContinueWith(
            _ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        jobs.Enqueue(new Job(task, () => apply(task.Result)));
    }

    /// <summary>Applies the results that are ready, up to the first one that is not.</summary>
    public void ApplyFinished()
    {
        while (jobs.TryPeek(out var job) && job.Task.IsCompleted)
        {
            jobs.Dequeue();
            if (job.Task.Exception is { } failure)
            {
                clog.LogError("Background work failed: {0}", failure.InnerException);
                continue;
            }

            job.Apply();
        }
    }

    /// <summary>Blocks until all work started so far is done, for a clock that is stepped; false when it is not within the time.</summary>
    public bool WaitForPending(TimeSpan timeout) =>
        Task.WhenAll(jobs.Select(job => job.Task)).ContinueWith(_ => { }, TaskScheduler.Default).Wait(timeout);

    /// <summary>Keeps the work that is started from now on from running until <see cref="Release"/>.</summary>
    public void Hold() => hold ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release()
    {
        hold?.SetResult();
        hold = null;
    }

    private sealed record Job(Task Task, Action Apply);
}
