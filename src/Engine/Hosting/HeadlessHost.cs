using CubeCity.Engine.Logging;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;

namespace CubeCity.Engine.Hosting;

/// <summary>
/// A host without a window on a manual clock, with in-memory stores and a captured log: what tests and
/// benchmarks run the game on. Frames advance only through <see cref="GameHost.Step"/> and
/// <see cref="GameHost.Advance"/>.
/// </summary>
public static class HeadlessHost
{
    public static GameHost Create(IResourceStore? resources = null, IKeyValueStore? store = null, int seed = 1234, ManualClock? clock = null)
    {
        var log = new Log();
        var capture = new MemoryLogSink();
        log.AddSink(capture);
        var host = new GameHost(new GameHostOptions
        {
            Clock = clock ?? new ManualClock(),
            Store = store ?? new MemoryStore(),
            Resources = resources ?? new MemoryResourceStore(),
            Log = log,
            Headless = true,
            Seed = seed,
            WorkersWithinStep = true,
        });
        host.Services.Set(capture);
        return host;
    }

    /// <summary>Every line the host has logged so far.</summary>
    public static IReadOnlyList<LogLine> LogLines(this GameHost host) => host.Services.Get<MemoryLogSink>().Lines;

    public static IEnumerable<string> LogMessages(this GameHost host) => host.LogLines().Select(l => l.Message);

    public static ManualClock ManualClock(this GameHost host) =>
        host.Clock as ManualClock ?? throw new InvalidOperationException("this host does not run on a manual clock");
}
