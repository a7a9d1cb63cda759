using System.Diagnostics;

namespace CubeCity.Engine.Timing;

/// <summary>The parts of the way from the process's start to its first frame on screen.</summary>
public enum StartupPhase
{
    /// <summary>Reading the content, the settings and the store, and making the host.</summary>
    Content,
    /// <summary>Opening the window.</summary>
    Window,
    /// <summary>Loading the typeface and rasterising its glyphs.</summary>
    Font,
    /// <summary>Painting pictures on the CPU (icons, art), or reading them back from the picture cache.</summary>
    Painting,
    /// <summary>Copying textures to the GPU.</summary>
    Upload,
    /// <summary>Generating mip levels of textures.</summary>
    Mipmaps,
}

/// <summary>
/// Where the time to the first frame goes, for the start-up benchmark and <c>--verbose</c>. The thread that
/// calls <see cref="Begin"/> (the program's main thread) counts its time in the phases it enters through
/// <see cref="Measure"/>; a phase entered inside another pauses the outer one, so no time counts twice.
/// The time in no phase is the first scene (building it, its first frame's logic and drawing). Counting
/// stops at <see cref="Finish"/>; other threads and later frames are never counted.
/// </summary>
public static class StartupTimes
{
    private static readonly long[] Ticks = new long[Enum.GetValues<StartupPhase>().Length];
    private static int thread = -1;
    private static long begun, switched;
    private static int current = -1;
    private static bool finished;

    /// <summary>The main thread entered the program: counting starts now.</summary>
    public static void Begin()
    {
        thread = Environment.CurrentManagedThreadId;
        begun = switched = Stopwatch.GetTimestamp();
        current = -1;
        finished = false;
        Array.Clear(Ticks);
    }

    private static bool Counting => !finished && thread == Environment.CurrentManagedThreadId;

    /// <summary>Counts the time until the returned scope is disposed in <paramref name="phase"/>.</summary>
    public static Scope Measure(StartupPhase phase)
    {
        if (!Counting) return default;
        var previous = current;
        Switch((int)phase);
        return new Scope(previous);
    }

    private static void Switch(int to)
    {
        var now = Stopwatch.GetTimestamp();
        if (current >= 0) Ticks[current] += now - switched;
        switched = now;
        current = to;
    }

    /// <summary>The first frame is on screen: the figures stop and are returned (null off the counting thread, or a second time).</summary>
    public static StartupReport? Finish()
    {
        if (!Counting) return null;
        Switch(-1);
        finished = true;
        var total = Stopwatch.GetElapsedTime(begun).TotalMilliseconds;
        var phases = new double[Ticks.Length];
        for (var i = 0; i < phases.Length; i++) phases[i] = Ticks[i] * 1000.0 / Stopwatch.Frequency;
        double runtime;
        try
        {
            // From the process's start (as the system records it, in steps of its clock tick) to Begin.
            using var self = Process.GetCurrentProcess();
            runtime = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(begun).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            runtime = double.NaN;
        }
        return new StartupReport(runtime, total, phases);
    }

    /// <summary>Ends a phase; the phase that was running before it goes on.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly int resume;
        private readonly bool active;

        internal Scope(int resume)
        {
            this.resume = resume;
            active = true;
        }

        public void Dispose()
        {
            if (active && Counting) Switch(resume);
        }
    }
}

/// <summary>
/// Milliseconds to the first frame: the runtime's own start before the program ran, then the program's time
/// in each phase; the first scene is the rest of it.
/// </summary>
public sealed record StartupReport(double Runtime, double Program, double[] Phases)
{
    public double this[StartupPhase phase] => Phases[(int)phase];

    public double FirstScene => Program - Phases.Sum();

    public double Total => (double.IsNaN(Runtime) ? 0 : Runtime) + Program;

    /// <summary>The debug line the window logs: "first frame after N ms: runtime N, content N, …".</summary>
    public override string ToString()
    {
        var parts = new List<string> { "runtime " + Ms(Runtime) };
        foreach (var phase in Enum.GetValues<StartupPhase>()) parts.Add(phase.ToString().ToLowerInvariant() + " " + Ms(this[phase]));
        parts.Add("first scene " + Ms(FirstScene));
        return "first frame after " + Ms(Total) + " ms: " + string.Join(", ", parts);
    }

    private static string Ms(double ms) => double.IsNaN(ms) ? "?" : ms.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}
