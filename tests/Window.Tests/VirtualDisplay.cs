using System.Diagnostics;

namespace CubeCity.Window.Tests;

/// <summary>
/// The X display the window tests draw on: $DISPLAY when set, else an Xvfb server started for the
/// test run (and stopped after it). <see cref="Unavailable"/> says why there is none.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? xvfb;

    public VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var server = GameProcess.FindOnPath("Xvfb");
        if (server == null)
        {
            Unavailable = "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
            return;
        }
        // -displayfd makes the server pick a free display number and print it when it is ready.
        var start = new ProcessStartInfo(server, "-displayfd 1 -screen 0 1280x1400x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        xvfb = Process.Start(start);
        var line = xvfb?.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (xvfb == null || string.IsNullOrWhiteSpace(line))
        {
            Unavailable = "Xvfb did not start";
            return;
        }
        xvfb.BeginErrorReadLine();
        Display = ":" + line.Trim();
    }

    public string? Display { get; }

    public string? Unavailable { get; }

    public void Dispose()
    {
        if (xvfb is { HasExited: false }) xvfb.Kill();
        xvfb?.Dispose();
    }
}

/// <summary>
/// Tests that must not run beside each other share this collection's one display. A test class that can run
/// beside the others takes its own display instead (<c>IClassFixture&lt;VirtualDisplay&gt;</c>), so the classes
/// run side by side on several screens.
/// </summary>
[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>;

/// <summary>
/// Tests whose frames or input timing a busy machine can shift (seeded runs compared pixel for pixel,
/// clicks sent without waits): they run on their own display after the tests that run side by side, one
/// at a time, so nothing else of this project competes with them for the machine.
/// </summary>
[CollectionDefinition("window, alone", DisableParallelization = true)]
public sealed class AloneCollection : ICollectionFixture<VirtualDisplay>;
