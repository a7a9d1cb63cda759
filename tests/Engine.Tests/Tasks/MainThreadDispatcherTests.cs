/*
 * Checks that work handed to other threads comes back to the frame thread, and that a failing
 * posted action does not stop those after it. The host runs without a window and moves on only
 * when a test calls Step, so the test's own thread is the frame thread.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Tests.Tasks;

public sealed class MainThreadDispatcherTests : IDisposable
{
    private readonly GameHost host = HeadlessHost.Create();

    public MainThreadDispatcherTests() => host.Scenes.LoadEmpty();

    public void Dispose() => host.Dispose();

    private sealed class Starter : Component
    {
        public Func<Task>? Work;
        public Task? Running;

        /// <summary>
        /// Nothing awaits this task, so it is kept for the test to see whether the work failed.
        /// </summary>
        protected internal override void Start() => Running = Work!();
    }

    [Fact]
    public void Awaited_worker_tasks_continue_on_the_frame_thread_during_a_later_frame()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        int? workerThread = null, continuationThread = null;
        long continuationFrame = -1;
        // The worker waits until the starting frame is over, so its task cannot already be complete when
        // awaited (an awaited complete task goes on at once, in the same frame).
        using var release = new ManualResetEventSlim();
        var starter = new GameObject("s").AddComponent(new Starter
        {
            Work = async () =>
            {
                workerThread = await host.MainThread.RunOnWorker(() =>
                {
                    release.Wait(TimeSpan.FromSeconds(10));
                    return Environment.CurrentManagedThreadId;
                });
                continuationThread = Environment.CurrentManagedThreadId;
                continuationFrame = host.Time.FrameCount;
            },
        });
        // Start runs in this step and returns at its await, while the worker is still blocked on
        // the event.
        host.Step();
        var started = host.Time.FrameCount;
        release.Set();
        // Continuations run inside Step, so the loop must keep stepping. It gives up after 2000
        // rounds of 5 ms, at least 10 seconds.
        for (var i = 0; i < 2000 && continuationThread == null; i++)
        {
            Thread.Sleep(5);
            host.Step();
        }
        Assert.NotNull(continuationThread);
        Assert.Equal(frameThread, continuationThread);
        Assert.NotEqual(frameThread, workerThread);
        Assert.True(continuationFrame > started);
        Assert.True(starter.Running!.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_failing_posted_action_is_logged_and_the_rest_still_run()
    {
        var ran = false;
        host.MainThread.Post(() => throw new InvalidOperationException("posted failure"));
        host.MainThread.Post(() => ran = true);
        host.Step();
        Assert.True(ran);
        Assert.Contains(host.LogMessages(), m => m.Contains("posted failure"));
    }
}
