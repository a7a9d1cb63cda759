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
    /// averaged through mipmaps when drawn small. A model seen whole shows its cubes a few pixels wide,
    /// and point sampling of a 16 × 16 pattern at that size reads as flickering noise. The mipmaps are
    /// averaged here and uploaded with the texture: having the GPU make them waits for everything the
    /// software rasteriser has queued (one to a few milliseconds for each new block kind).
    /// </summary>
    public static Texture2D BlockTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var chain = new byte[MipChainBytes(width, height)];
        rgba.CopyTo(chain);
        int levels;
        using (StartupTimes.Measure(StartupPhase.Mipmaps)) levels = FillMipChain(chain, width, height, 0, height);
        return BlockTextureFromChain(width, height, chain, levels);
    }

    /// <summary>A block texture from a full mip chain (level 0 first, as <see cref="FillMipChain"/> lays it out).</summary>
    public static Texture2D BlockTextureFromChain(int width, int height, byte[] chain, int levels)
    {
        using var phase = StartupTimes.Measure(StartupPhase.Upload);
        Texture2D texture;
        fixed (byte* p = chain)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = LoadTextureFromImage(image);
        }
        SetTextureWrap(texture, TextureWrap.Clamp);
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_MIP_NEAREST);
        return texture;
    }

    /// <summary>Bytes of pixels (RGBA8, or <paramref name="channels"/> bytes each) in every mip level of a texture, from its full size down to 1 × 1.</summary>
    public static int MipChainBytes(int width, int height, int channels = 4)
    {
        int bytes = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += w * h * channels;
            if (w == 1 && h == 1) return bytes;
        }
    }

    /// <summary>
    /// Averages each mip level of <paramref name="chain"/> from the one above (2 × 2 pixels to one, as the
    /// GPU's own mipmaps do), where level 0 changed only in rows <paramref name="fromRow"/> to
    /// <paramref name="toRow"/> (exclusive): only the rows those reach are averaged again. Returns the
    /// number of levels. Pixels are RGBA8, or <paramref name="channels"/> bytes each.
    /// </summary>
    public static int FillMipChain(byte[] chain, int width, int height, int fromRow, int toRow, int channels = 4)
    {
        int levels = 1, src = 0;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2), dst = src + w * h * channels;
            fromRow /= 2;
            toRow = Math.Min(nh, (toRow + 1) / 2);
            int sx = w / nw, sy = h / nh, n = sx * sy;
            if (sx == 2 && sy == 2)
            {
                // The usual case, written out: the typeface's 1024 × 1024 atlas took three times as long the general way.
                int stride = w * channels, pair = 2 * channels;
                for (int y = fromRow; y < toRow; y++)
                {
                    int s = src + 2 * y * stride, d = dst + y * nw * channels;
                    for (int x = 0; x < nw; x++, s += pair, d += channels)
                        for (int c = 0; c < channels; c++)
                            chain[d + c] = (byte)((chain[s + c] + chain[s + channels + c] + chain[s + stride + c] + chain[s + stride + channels + c] + 2) >> 2);
                }
                src = dst;
                (w, h) = (nw, nh);
                continue;
            }
            for (int y = fromRow; y < toRow; y++)
                for (int x = 0; x < nw; x++)
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = 0;
                        for (int dy = 0; dy < sy; dy++)
                            for (int dx = 0; dx < sx; dx++)
                                sum += chain[src + ((y * sy + dy) * w + x * sx + dx) * channels + c];
                        chain[dst + (y * nw + x) * channels + c] = (byte)((sum + n / 2) / n);
                    }
            src = dst;
            (w, h) = (nw, nh);
        }
        return levels;
    }

    /// <summary>
    /// Gives an uploaded texture of 8-bit channels mip levels averaged on the CPU: its pixels are read back,
    /// averaged as <see cref="FillMipChain"/> does and uploaded again with every level (the old GPU texture is
    /// freed). The GPU's own generator takes about 50 ms for the typeface's 1024 × 1024 atlas on a software
    /// rasteriser; this takes a few. Other pixel formats keep the GPU's generator.
    /// </summary>
    public static void GenerateMipmaps(ref Texture2D texture)
    {
        int channels = texture.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (channels == 0)
        {
            GenTextureMipmaps(ref texture);
            return;
        }
        var image = LoadImageFromTexture(texture);
        try
        {
            int w = image.Width, h = image.Height, levels;
            var chain = new byte[MipChainBytes(w, h, channels)];
            new ReadOnlySpan<byte>(image.Data, w * h * channels).CopyTo(chain);
            using (StartupTimes.Measure(StartupPhase.Mipmaps)) levels = FillMipChain(chain, w, h, 0, h, channels);
            using var phase = StartupTimes.Measure(StartupPhase.Upload);
            uint id;
            fixed (byte* p = chain) id = Rlgl.LoadTexture(p, w, h, texture.Format, levels);
            if (id == 0) return;
            UnloadTexture(texture);
            texture = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = levels, Format = texture.Format };
        }
        finally
        {
            UnloadImage(image);
        }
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
