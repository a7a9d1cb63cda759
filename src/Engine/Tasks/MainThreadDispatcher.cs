using System.Collections.Concurrent;

namespace CubeCity.Engine.Tasks;

/// <summary>
/// Work posted from worker tasks to the main thread, run by the frame loop once per frame
/// (before input). <see cref="Context"/> is the synchronization context of the main thread, so
/// an <c>await</c> started on the main thread resumes there.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly HashSet<Task> workers = [];

    public MainThreadDispatcher()
    {
        Context = new DispatcherContext(this);
    }

    public SynchronizationContext Context { get; }

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Runs a function on the task pool; the returned task's continuations run on the main thread when awaited from it.</summary>
    public Task<T> RunOnWorker<T>(Func<T> work) => Track(Task.Run(work));

    public Task RunOnWorker(Action work) => Track(Task.Run(work));

    /// <summary>
    /// Waits, at most <paramref name="timeout"/>, for the worker tasks started here to end (their failures are
    /// theirs to report); true when none is left. The host waits so when it is disposed, so no worker of a
    /// host that is gone still reads or fills the game's process-wide tables.
    /// </summary>
    public bool WaitForWorkers(TimeSpan timeout)
    {
        Task[] running;
        lock (workers) running = [.. workers];
        try
        {
            return Task.WaitAll(running, timeout);
        }
        catch (AggregateException)
        {
            return running.All(t => t.IsCompleted);
        }
    }

    private T Track<T>(T task) where T : Task
    {
        lock (workers) workers.Add(task);
        task.ContinueWith(t =>
        {
            lock (workers) workers.Remove(t);
        }, TaskScheduler.Default);
        return task;
    }

    /// <summary>Runs everything posted so far. Work posted while pumping waits for the next pump.</summary>
    public int Pump(Action<Exception>? onError = null)
    {
        var count = queue.Count;
        var ran = 0;
        for (var i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e) when (onError != null)
            {
                onError(e);
            }
        }
        return ran;
    }

    private sealed class DispatcherContext(MainThreadDispatcher owner) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => owner.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state) => d(state);

        public override SynchronizationContext CreateCopy() => this;
    }
}
