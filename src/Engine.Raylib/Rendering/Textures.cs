using CubeCity.Engine.Timing;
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
        using var phase = StartupTimes.Measure(StartupPhase.Upload);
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
    /// read from the nearest mip level when drawn small. A model seen whole shows its cubes a few pixels
    /// wide, and point sampling of a 16 × 16 pattern at that size reads as flickering noise. The mip
    /// levels are averaged here and uploaded with the texture: the GPU's own generator costs 2–4 ms for
    /// a 16 × 16 texture and 17–60 ms for the block atlas on a software rasteriser, against well under a
    /// millisecond here.
    /// </summary>
    public static Texture2D BlockTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        byte[] chain;
        int levels;
        using (StartupTimes.Measure(StartupPhase.Mipmaps)) chain = MipChain(width, height, rgba, out levels);
        using var phase = StartupTimes.Measure(StartupPhase.Upload);
        var image = ToImage(width, height, chain);
        image.Mipmaps = levels;
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureWrap(texture, TextureWrap.Clamp);
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_MIP_NEAREST);
        return texture;
    }

    /// <summary>Gives a block texture new pixels of the same size, with their mip levels (the old GPU texture is freed).</summary>
    public static void ReplaceBlockTexture(ref Texture2D texture, ReadOnlySpan<byte> rgba)
    {
        var replacement = BlockTexture(texture.Width, texture.Height, rgba);
        UnloadTexture(texture);
        texture = replacement;
    }

    /// <summary>
    /// Gives an uploaded texture of 8-bit channels mip levels averaged on the CPU: its pixels are read back,
    /// averaged and uploaded again with every level (the old GPU texture is freed). The GPU's own generator
    /// takes about 50 ms for the typeface's 1024 × 1024 atlas on a software rasteriser; this takes a few.
    /// </summary>
    public static void GenerateMipmaps(ref Texture2D texture)
    {
        int channels = ChannelsOf(texture.Format);
        if (channels == 0)
        {
            GenTextureMipmaps(ref texture);
            return;
        }
        var image = LoadImageFromTexture(texture);
        try
        {
            byte[] chain;
            int levels;
            using (StartupTimes.Measure(StartupPhase.Mipmaps))
                chain = MipChain(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels), out levels, channels);
            using var phase = StartupTimes.Measure(StartupPhase.Upload);
            uint id;
            fixed (byte* p = chain) id = Rlgl.LoadTexture(p, image.Width, image.Height, texture.Format, levels);
            if (id == 0) return;
            UnloadTexture(texture);
            texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = texture.Format };
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private static int ChannelsOf(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>
    /// The pixels (of <paramref name="channels"/> bytes each) followed by every mip level down to 1 × 1, each
    /// texel the mean of the 2 × 2 (or, where one side is down to one texel, 2 × 1) texels above it, as the
    /// GPU's box filter makes them.
    /// </summary>
    public static byte[] MipChain(int width, int height, ReadOnlySpan<byte> pixels, out int levels, int channels = 4)
    {
        levels = 1;
        long total = (long)width * height * channels;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * channels;
        }
        var chain = new byte[total];
        pixels.CopyTo(chain);
        int from = 0, sw = width, sh = height;
        for (var level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int to = from + sw * sh * channels;
            // Step 0 along a side that is one texel already, so the mean repeats its texels.
            int stepX = sw > 1 ? channels : 0, stepY = sh > 1 ? sw * channels : 0;
            for (var y = 0; y < dh; y++)
            for (var x = 0; x < dw; x++)
            {
                int s = from + ((y * (sh > 1 ? 2 : 1)) * sw + x * (sw > 1 ? 2 : 1)) * channels;
                int d = to + (y * dw + x) * channels;
                for (var c = 0; c < channels; c++)
                    chain[d + c] = (byte)((chain[s + c] + chain[s + stepX + c] + chain[s + stepY + c] + chain[s + stepX + stepY + c] + 2) >> 2);
            }
            from = to;
            sw = dw;
            sh = dh;
        }
        return chain;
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
