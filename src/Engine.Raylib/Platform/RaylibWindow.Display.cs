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
            var display = XOpenDisplay(0);
            if (display == 0) return "no display";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X client library raylib cannot open a window either; its own error says more.
            return null;
        }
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
