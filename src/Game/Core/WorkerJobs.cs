using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Core;

/// <summary>
/// Runs work that touches no scene object on a worker task and completes its <see cref="AsyncToken"/>
/// on the frame thread after the task has ended, so every write of the worker is visible when the
/// waiting routine sees the flag. A failed task is logged and still completes its token, marked
/// failed, so nothing waits for ever. Call from the frame thread only.
/// </summary>
public static class WorkerJobs
{
    public static void Run(Action work, AsyncToken asyncToken, string what)
    {
        var host = GameHost.Current;
        host.MainThread.RunOnWorker(work).ContinueWith(task =>
        {
            // Posted rather than resumed through the synchronization context, so the token is set on
            // the frame thread whichever thread started the call.
            host.MainThread.Post(() =>
            {
                if (task.Exception is { } e)
                {
                    host.Log.Error("worker task failed while " + what + ": " + e.GetBaseException());
                    asyncToken.Complete(withError: true);
                }
                else
                {
                    asyncToken.Complete();
                }
            });
        }, TaskScheduler.Default);
    }
}
