using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Platform;

/// <summary>The display the window needs, asked before raylib is, and bringing the open window to the front.</summary>
public sealed partial class RaylibWindow
{
    /// <summary>
    /// Why no window can be opened, or null when a display answers (or the platform has no such
    /// question). Raylib goes on after its platform layer failed and then crashes, so the display
    /// is checked first: on Linux and the BSDs the X server named by DISPLAY must accept a connection.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "no display";
        try
        {
            if (displayProbe != 0) return null;
            displayProbe = XOpenDisplay(0);
            return displayProbe == 0 ? "no display" : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X client library raylib cannot open a window either; its own error says more.
            return null;
        }
    }

    // The connection that answered the check, closed only once the window has its own: an X server
    // with no other client (Xvfb) resets when the last one leaves, and refuses connections meanwhile.
    private static nint displayProbe;

    private static void CloseDisplayProbe()
    {
        if (displayProbe == 0) return;
        XCloseDisplay(displayProbe);
        displayProbe = 0;
    }

    /// <summary>Raises and focuses the window (restoring it when minimised), where the desktop allows that. Main thread.</summary>
    public static void BringToFront()
    {
        if (!IsWindowReady()) return;
        if (IsWindowMinimized()) RestoreWindow();
        SetWindowFocused();
    }

    // The display named by DISPLAY (a null name).
    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
