using System.Diagnostics;
using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Tests;

/// <summary>
/// Steps a host's frames until something a worker task finishes shows up. The bound is real time, not a
/// count of frames: on a loaded machine a worker may need many more frames of the test clock than usual.
/// </summary>
public static class WorkerWait
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>True once <paramref name="done"/> holds; false when it still does not after the bound.</summary>
    public static bool StepUntil(GameHost host, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > Bound) return done();
            Thread.Sleep(1);
            host.Step();
        }
        return true;
    }
}
