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
        host.MainThread.RunOnWorker(() =>
        {
            Exception? failure = null;
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
            // Posted as the task's last step, so every write of the work comes before it and a host that waits
            // for its workers finds the token's completion queued; it is set on the frame thread.
            host.MainThread.Post(() =>
            {
                if (failure != null)
                {
                    host.Log.Error("worker task failed while " + what + ": " + failure);
                    asyncToken.Complete(withError: true);
                }
                else
                {
                    asyncToken.Complete();
                }
            });
        });
    }
}
