using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Drawing;

/// <summary>
/// An off-screen picture the 3D view or the interface can be drawn into, then shown as a texture or
/// read back into CPU pixels (level photos). Read-backs come out the right way up.
/// </summary>
public sealed class RenderTarget : IDisposable
{
    public RenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render target size must be positive");
        Target = LoadRenderTexture(width, height);
        SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
        Width = width;
        Height = height;
    }

    public RenderTexture2D Target { get; }

    public Texture2D Texture => Target.Texture;

    public int Width { get; }

    public int Height { get; }

    /// <summary>Source rectangle for drawing the texture upright (render textures are stored bottom-up).</summary>
    public Rectangle UprightSource => new(0, 0, Width, -Height);

    public void Begin() => BeginTextureMode(Target);

    public void End() => EndTextureMode();

    /// <summary>
    /// The pixels as RGBA bytes, rows top to bottom, into the start of <paramref name="pixels"/>: one copy
    /// out of the GPU's buffer, turned the right way up row by row on the way (a read-back of a large
    /// photo through an image, its flip and its conversion copied the pixels four times).
    /// </summary>
    public unsafe void ReadPixels(byte[] pixels)
    {
        int row = Width * 4;
        if (pixels.Length < row * Height) throw new ArgumentException($"a {Width}x{Height} read-back needs {row * Height} bytes", nameof(pixels));
        Rlgl.DrawRenderBatchActive();
        var data = (byte*)Rlgl.ReadTexturePixels(Target.Texture.Id, Width, Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) throw new InvalidOperationException("the render target could not be read back");
        try
        {
            for (int y = 0; y < Height; y++)
                new ReadOnlySpan<byte>(data + (long)(Height - 1 - y) * row, row).CopyTo(pixels.AsSpan(y * row, row));
        }
        finally
        {
            MemFree(data);
        }
    }

    public void Dispose() => UnloadRenderTexture(Target);
}
