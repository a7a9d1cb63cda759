using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CubeCity.Engine.Logging;

namespace CubeCity.Engine.Raylib.Platform;

/// <summary>One input change as the windowing library delivered it, in arrival order.</summary>
public readonly record struct WindowInputEvent(WindowInputKind Kind, int Code, bool Down, Vector2 Position);

public enum WindowInputKind
{
    /// <summary>The cursor moved to <see cref="WindowInputEvent.Position"/>.</summary>
    CursorMove,

    /// <summary>Mouse button <see cref="WindowInputEvent.Code"/> (0 left) went down or up.</summary>
    MouseButton,

    /// <summary>Key <see cref="WindowInputEvent.Code"/> (a raylib key code) went down or up.</summary>
    Key,
}

/// <summary>
/// Every mouse-button, cursor and key change as it arrives, not once a frame. raylib only keeps the state
/// of each button at the last event, so a press and a release that both arrive between two frames (a quick
/// click, a touchpad tap, a click sent by a tool) leave the state where it was and are never seen by
/// polling. raylib's window library calls a callback for each event while the frame's events are read;
/// this class puts its own callbacks in front of raylib's (which still run, so raylib's polling keeps
/// working) and queues the events for the next frame.
/// <para>
/// The window library is built into raylib's native library and does not export its functions, so they are
/// found through the library file's symbol table, checked against two of raylib's exported functions.
/// Where that is not possible (another platform's library, a stripped build) <see cref="TryInstall"/>
/// returns null and the window polls.
/// </para>
/// Main thread only: the callbacks run inside the window's event polling.
/// </summary>
public sealed unsafe class GlfwEventTap
{
    private const int Press = 1;
    private const int Release = 0;

    // The window library holds one callback per window; the game opens one window.
    private static readonly List<WindowInputEvent> Queue = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previousButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> previousKey;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> previousCursor;
    private static GlfwEventTap? installed;

    private GlfwEventTap()
    {
    }

    /// <summary>
    /// Puts the callbacks on the current window (call after the window opened). Null, with the reason
    /// logged, when the window library's functions cannot be found.
    /// </summary>
    public static GlfwEventTap? TryInstall(Log log)
    {
        if (installed != null) return installed;
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var path = LoadedLibraryPath("libraylib.so");
            if (path == null)
            {
                log.Warning("input: raylib's library is not loaded; polling the mouse once a frame");
                return null;
            }
            var symbols = ElfSymbols.Read(path, ["InitWindow", "GetKeyPressed", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCursorPosCallback", "glfwGetWindowAttrib"]);
            var handle = NativeLibrary.Load(path);
            nint bias = NativeLibrary.GetExport(handle, "InitWindow") - (nint)symbols.GetValueOrDefault("InitWindow");
            bool consistent = symbols.Count >= 6 && NativeLibrary.GetExport(handle, "GetKeyPressed") - (nint)symbols["GetKeyPressed"] == bias;
            if (!consistent)
            {
                log.Warning("input: raylib's library has no usable symbol table; polling the mouse once a frame");
                return null;
            }
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetKeyCallback"]);
            var setCursor = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetCursorPosCallback"]);
            var window = getContext();
            if (window == 0)
            {
                log.Warning("input: no current window; polling the mouse once a frame");
                return null;
            }
            previousButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            previousKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            previousCursor = (delegate* unmanaged[Cdecl]<nint, double, double, void>)setCursor(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
            installed = new GlfwEventTap();
            if (symbols.TryGetValue("glfwGetWindowAttrib", out var attrib))
            {
                getAttrib = (delegate* unmanaged[Cdecl]<nint, int, int>)(bias + (nint)attrib);
                shownWindow = window;
            }
            return installed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            log.Warning("input: cannot read raylib's events (" + e.Message + "); polling the mouse once a frame");
            return null;
        }
    }

    /// <summary>Forgets the window (it is closing); a new window installs again.</summary>
    public void Detach()
    {
        Queue.Clear();
        previousButton = null;
        previousKey = null;
        previousCursor = null;
        getAttrib = null;
        shownWindow = 0;
        installed = null;
    }

    private const int Iconified = 0x00020002, Visible = 0x00020004;
    private static delegate* unmanaged[Cdecl]<nint, int, int> getAttrib;
    private static nint shownWindow;

    /// <summary>
    /// False while the window is minimised or not mapped on the screen (hidden by the game, by another
    /// program or by the desktop), as the window system says now; null when that cannot be asked.
    /// </summary>
    public bool? Shown() => getAttrib == null || shownWindow == 0 ? null : getAttrib(shownWindow, Visible) != 0 && getAttrib(shownWindow, Iconified) == 0;

    /// <summary>The events since the last call, oldest first.</summary>
    public List<WindowInputEvent> Drain()
    {
        var events = new List<WindowInputEvent>(Queue);
        Queue.Clear();
        return events;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action is Press or Release) Queue.Add(new WindowInputEvent(WindowInputKind.MouseButton, button, action == Press, default));
        if (previousButton != null) previousButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // Repeats of a held key are not new presses.
        if (action is Press or Release) Queue.Add(new WindowInputEvent(WindowInputKind.Key, key, action == Press, default));
        if (previousKey != null) previousKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        var p = new Vector2((float)x, (float)y);
        // Many moves can arrive in one frame; between two button changes only the last one matters.
        if (Queue.Count > 0 && Queue[^1].Kind == WindowInputKind.CursorMove) Queue[^1] = Queue[^1] with { Position = p };
        else Queue.Add(new WindowInputEvent(WindowInputKind.CursorMove, 0, false, p));
        if (previousCursor != null) previousCursor(window, x, y);
    }

    /// <summary>The file of a loaded native library, from the process's memory map.</summary>
    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var file = line[slash..];
            if (Path.GetFileName(file) == fileName) return file;
        }
        return null;
    }

    /// <summary>Reads the values of named symbols from an ELF64 little-endian file's full symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
        {
            var elf = File.ReadAllBytes(path);
            if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1)
                throw new InvalidDataException("not a 64-bit little-endian ELF file");
            var data = elf.AsSpan();
            var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(data[0x28..]));
            int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3A..]);
            int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3C..]);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (int i = 0; i < sectionCount; i++)
            {
                var header = data.Slice(sectionsAt + i * sectionSize, sectionSize);
                const uint symbolTable = 2;
                if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != symbolTable) continue;
                var at = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]));
                var size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
                var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
                var entry = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]));
                var strings = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(data[(sectionsAt + link * sectionSize + 0x18)..]));
                for (int s = at; s + entry <= at + size; s += entry)
                {
                    var nameAt = strings + (int)BinaryPrimitives.ReadUInt32LittleEndian(data[s..]);
                    var end = data[nameAt..].IndexOf((byte)0);
                    var name = System.Text.Encoding.ASCII.GetString(data.Slice(nameAt, end));
                    var value = BinaryPrimitives.ReadUInt64LittleEndian(data[(s + 8)..]);
                    if (value != 0 && names.Contains(name)) found[name] = value;
                }
            }
            return found;
        }
    }
}
