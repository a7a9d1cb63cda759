/*
 * Holds a pixel buffer of four bytes per pixel and the operations on it: overwriting, blending in
 * another image, shrinking and PNG encoding. Pixel (x, y) starts at byte (y * Width + x) * 4, with
 * alpha as the fourth byte. Colours are stored without being multiplied by alpha, so Blit does
 * that weighting itself. Shrinking and encoding pass the raw buffer on to ModelPreview and
 * PngEncoder.
 */
using CubeCity.Game.Preview;
using CubeCity.Engine.Rendering;

namespace CubeCity.ContentGen.Render;

/// <summary>An RGBA8 image in memory, row-major, top row first.</summary>
public sealed class Image
{
    public Image(int width, int height)
        : this(width, height, new byte[width * height * 4])
    {
    }

    /// <summary>An image over existing pixels (width × height × 4 bytes), which it then owns.</summary>
    public Image(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the image size", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// The live buffer, not a copy: IsoRenderer writes into it directly, using the same offset
    /// formula.
    /// </summary>
    public byte[] Pixels { get; }

    public void Fill(byte r, byte g, byte b, byte a)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
    }

    /// <summary>
    /// Replaces all four bytes without blending. Positions outside the image are ignored, so a
    /// shape may cross the border.
    /// </summary>
    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        int o = (y * Width + x) * 4;
        Pixels[o] = r;
        Pixels[o + 1] = g;
        Pixels[o + 2] = b;
        Pixels[o + 3] = a;
    }

    /// <summary>Draws another image over this one at (dx, dy), blending by the source alpha.</summary>
    public void Blit(Image src, int dx, int dy)
    {
        for (int y = 0; y < src.Height; y++)
        {
            for (int x = 0; x < src.Width; x++)
            {
                int tx = x + dx, ty = y + dy;
                if (tx < 0 || ty < 0 || tx >= Width || ty >= Height)
                {
                    continue;
                }

                int s = (y * src.Width + x) * 4, d = (ty * Width + tx) * 4;
                int a = src.Pixels[s + 3];
                if (a == 0)
                {
                    continue;
                }

                int da = Pixels[d + 3];
                // Source-over blending in integers. Source alpha 128 over an opaque pixel gives
                // 128 + 255 * 127 / 255 = 255, and colour 200 over 100 becomes (25600 + 12700) /
                // 255 = 150.
                int outA = a + da * (255 - a) / 255;
                for (int c = 0; c < 3; c++)
                {
                    int sc = src.Pixels[s + c], dc = Pixels[d + c];
                    Pixels[d + c] = (byte)(outA == 0 ? 0 : (sc * a + dc * da * (255 - a) / 255) / outA);
                }

                Pixels[d + 3] = (byte)outA;
            }
        }
    }

    /// <summary>Shrinks by an integer factor, averaging with alpha weights (for supersampled renders).</summary>
    public Image Downsample(int factor) =>
        new(Width / factor, Height / factor, ModelPreview.Downsample(Pixels, Width, Height, factor));

    public byte[] ToPng() => PngEncoder.Encode(Width, Height, Pixels);
}
