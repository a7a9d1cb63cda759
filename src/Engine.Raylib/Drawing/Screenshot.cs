using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Drawing;

/// <summary>Saves what has been drawn this frame to an exact path (call between drawing and <c>EndDrawing</c>).</summary>
public static class Screenshot
{
    /// <summary>Reads a PNG (or any image raylib reads) into RGBA bytes, rows top to bottom; needs no window.</summary>
    public static (int Width, int Height, byte[] Rgba) Read(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no image at " + path, path);
        var image = LoadImage(path);
        if (image.Width == 0) throw new InvalidDataException("not an image: " + path);
        try
        {
            return (image.Width, image.Height, Rendering.Textures.ToRgba(image));
        }
        finally
        {
            UnloadImage(image);
        }
    }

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
