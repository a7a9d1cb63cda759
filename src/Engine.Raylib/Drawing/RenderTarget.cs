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

    /// <summary>Copies the pixels into a CPU image, flipped to top-down rows. Free it with <c>UnloadImage</c>.</summary>
    public Image ReadBack()
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromTexture(Target.Texture);
        ImageFlipVertical(ref image);
        return image;
    }

    /// <summary>The pixels as RGBA bytes, rows top to bottom.</summary>
    public byte[] ReadPixels()
    {
        var image = ReadBack();
        try
        {
            return Rendering.Textures.ToRgba(image);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose() => UnloadRenderTexture(Target);
}
