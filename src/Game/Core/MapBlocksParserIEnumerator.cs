using CubeCity.Engine.Hosting;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Routines;

namespace CubeCity.Game.Core;

/// <summary>
/// A routine wait that lasts until an asynchronous resource load is done, asked once per frame. With a
/// time limit (seconds of game time from the wait's creation) it also ends when the limit has passed,
/// and <see cref="TimedOut"/> tells the waiter that the load never answered.
/// </summary>
public sealed class MapBlocksParserIEnumerator : CustomYieldInstruction
{
    private readonly double deadline;

    public MapBlocksParserIEnumerator(ResourceRequest request, float timeoutSeconds = float.PositiveInfinity)
    {
        Request = request;
        deadline = GameHost.Current.Time.Now + timeoutSeconds;
    }

    public ResourceRequest Request { get; }

    /// <summary>True when the time limit passed before the load was done.</summary>
    public bool TimedOut => !Request.IsDone && GameHost.Current.Time.Now >= deadline;

    public override bool KeepWaiting => !Request.IsDone && !TimedOut;
}
