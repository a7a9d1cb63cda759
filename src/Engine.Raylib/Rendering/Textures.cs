using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>Textures made from pixels the game supplies.</summary>
public static unsafe class Textures
{
    /// <summary>
    /// Makes a texture from RGBA bytes, rows top to bottom. Block textures use point filtering so
    /// their 16 × 16 pixel patterns stay crisp however large a cube is drawn; gradients and photos
    /// use bilinear filtering.
    /// </summary>
    public static Texture2D FromPixels(int width, int height, ReadOnlySpan<byte> rgba, bool pointFilter = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        var image = ToImage(width, height, rgba);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(texture, pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>A CPU image in raylib-owned memory (free with <c>UnloadImage</c>).</summary>
    public static Image ToImage(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var data = (byte*)MemAlloc((uint)rgba.Length);
        rgba.CopyTo(new Span<byte>(data, rgba.Length));
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Makes a block texture: point-sampled when drawn large, so the pixel pattern stays crisp, but
    /// averaged through mipmaps when drawn small. A model seen whole shows its cubes a few pixels wide,
    /// and point sampling of a 16 × 16 pattern at that size reads as flickering noise.
    /// </summary>
    public static Texture2D BlockTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var texture = FromPixels(width, height, rgba, pointFilter: true);
        UseMipmaps(ref texture);
        return texture;
    }

    /// <summary>Regenerates the mipmaps of a block texture after its pixels were updated.</summary>
    public static void UseMipmaps(ref Texture2D texture)
    {
        GenTextureMipmaps(ref texture);
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_MIP_NEAREST);
    }

    /// <summary>Copies an image's pixels out as RGBA bytes, rows top to bottom.</summary>
    public static byte[] ToRgba(Image image)
    {
        var copy = ImageCopy(image);
        ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new ReadOnlySpan<byte>(copy.Data, copy.Width * copy.Height * 4).ToArray();
        UnloadImage(copy);
        return bytes;
    }

    private static Texture2D white;

    /// <summary>A 1 × 1 white texture for untextured materials and shapes (made once per window).</summary>
    public static Texture2D White
    {
        get
        {
            if (white.Id == 0 || !IsTextureValid(white)) white = FromPixels(1, 1, [255, 255, 255, 255]);
            return white;
        }
    }
}
