using Kesp.Engine;

namespace Kesp.Utils;

/// <summary>
/// Work too slow for a frame, such as a password hash, done on the thread pool. <see cref="ApplyFinished"/> hands each result back
/// on the main thread as soon as it is ready: work that is slow, or whose asker has gone, holds up no other. All but the work itself
/// runs on the main thread.
/// </summary>
public sealed class BackgroundWork : IBackgroundWork
{
    private static readonly CondLog clog = CondLog.Shared(LogChannel.Default, typeof(BackgroundWork));

    private readonly List<Job> jobs = [];

    // Holds that take no new work but keep what they took until Release.
    private readonly List<TaskCompletionSource> keptHolds = [];
    private TaskCompletionSource? hold;

    /// <summary>Work started and not yet applied.</summary>
    public int numPending => jobs.Count;

    /// <summary>Whether work is kept from starting.</summary>
    public bool isHeld => hold is not null;

    /// <summary>
    /// Runs <paramref name="work"/> off the main thread; a later frame gives its result to <paramref name="apply"/>, or what it
    /// threw, once logged, to <paramref name="failed"/>.
    /// </summary>
    public void Run<T>(Func<T> work, Action<T> apply, Action<Exception>? failed = null)
    {
        var gate = hold?.Task;
        var task = (gate ?? Task.CompletedTask).ContinueWith(
            held =>
            {
                held.GetAwaiter().GetResult();
                return work();
            },
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        jobs.Add(new Job(task, gate, () => apply(task.Result), failed));
    }

    /// <summary>Applies the results that are ready, those that started first first. Allocates nothing while work runs.</summary>
    public void ApplyFinished()
    {
        // An application may start more work, which joins the end of the list.
        for (int i = 0; i < jobs.Count;)
        {
            var job = jobs[i];
            if (!job.Task.IsCompleted)
            {
                i++;
                continue;
            }

            jobs.RemoveAt(i);
            if (job.Task.Exception is { } failure)
            {
                clog.LogError("Background work failed: {0}", failure.InnerException);
                job.Failed?.Invoke(failure.InnerException ?? failure);
                continue;
            }

            job.Apply();
        }
    }

    /// <summary>
    /// Blocks until all work started so far that is not held is done, for a clock that is stepped; false when it is not within the
    /// time.
    /// </summary>
    public bool WaitForPending(TimeSpan timeout) =>
        Task.WhenAll(jobs.Where(job => job.Gate is not { IsCompleted: false }).Select(job => job.Task))
            .ContinueWith(_ => { }, TaskScheduler.Default).Wait(timeout);

    /// <summary>Keeps the work that is started from now on from running until <see cref="Release"/>.</summary>
    public void Hold() => hold ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets the work that is started from now on run; what was held stays held until <see cref="Release"/>.</summary>
    public void StopHolding()
    {
        if (hold is not null)
        {
            keptHolds.Add(hold);
            hold = null;
        }
    }

    /// <summary>Lets all held work run; given a <paramref name="failure"/>, the held work throws it instead of running.</summary>
    public void Release(Exception? failure = null)
    {
        StopHolding();
        keptHolds.ForEach(kept =>
        {
            if (failure is null)
            {
                kept.SetResult();
            }
            else
            {
                kept.SetException(failure);
            }
        });
        keptHolds.Clear();
    }

    /// <param name="Gate">What the work waits for before it starts; null when nothing.</param>
    private sealed record Job(Task Task, Task? Gate, Action Apply, Action<Exception>? Failed);
}
