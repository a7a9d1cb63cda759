using System.Text;
using System.Text.Json;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Storage;

namespace CubeCity;

/// <summary>
/// Where the window was at the last clean exit: window.json in the state folder, {"x", "y", "width",
/// "height", "fullscreen"}. A missing, empty, oversized or unreadable file means the defaults (logged when
/// it is damaged); sizes are kept within what a window may be, and the window fits them to today's screen.
/// </summary>
public static class WindowMemory
{
    public const string FileName = "window.json";

    /// <summary>Larger than any placement written; anything bigger is not ours.</summary>
    private const long MaxBytes = 4096;

    public const int MinSize = 100;

    public const int MaxSize = 16384;

    public static WindowPlacement? Read(string path, Log log)
    {
        try
        {
            var file = new FileInfo(path);
            // Special files (a pipe, a device) report no length and are never opened: reading one could block.
            if (!file.Exists || file.Length == 0) return null;
            if (file.Length > MaxBytes)
            {
                log.Warning("the window's placement " + path + " is too large to be ours; the window opens at its default size");
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            int x = root.GetProperty("x").GetInt32(), y = root.GetProperty("y").GetInt32();
            int w = root.GetProperty("width").GetInt32(), h = root.GetProperty("height").GetInt32();
            bool fullscreen = root.TryGetProperty("fullscreen", out var f) && f.GetBoolean();
            if (w < MinSize || h < MinSize || w > MaxSize || h > MaxSize)
            {
                log.Warning("the window's placement " + path + " has a size of " + w + "x" + h + "; the window opens at its default size");
                return null;
            }
            return new WindowPlacement(x, y, w, h, fullscreen);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            log.Warning("cannot read the window's placement " + path + ": " + e.Message + "; the window opens at its default size");
            return null;
        }
    }

    public static void Write(string path, WindowPlacement placement, Log log)
    {
        if (placement.Width < MinSize || placement.Height < MinSize) return;
        var json = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["x"] = placement.X, ["y"] = placement.Y, ["width"] = placement.Width, ["height"] = placement.Height, ["fullscreen"] = placement.Fullscreen,
        });
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(json), durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("cannot keep the window's placement in " + path + ": " + e.Message);
        }
    }
}
