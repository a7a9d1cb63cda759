using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Drawing;

/// <summary>Saves what has been drawn this frame to an exact path (call between drawing and <c>EndDrawing</c>).</summary>
public static class Screenshot
{
    /// <summary>Writes a PNG of the back buffer; returns false (and leaves no file) when it cannot be written.</summary>
    public static bool Save(string path)
    {
        // Queued 2D quads are not on screen until the batch is drawn.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return ExportImage(image, full);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
