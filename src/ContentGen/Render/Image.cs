namespace CubeCity.ContentGen.Render;

/// <summary>An RGBA8 image in memory, row-major, top row first.</summary>
public sealed class Image(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Pixels { get; } = new byte[width * height * 4];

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
    public Image Downsample(int factor)
    {
        var result = new Image(Width / factor, Height / factor);
        for (int y = 0; y < result.Height; y++)
        {
            for (int x = 0; x < result.Width; x++)
            {
                long r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < factor; sy++)
                {
                    for (int sx = 0; sx < factor; sx++)
                    {
                        int o = ((y * factor + sy) * Width + x * factor + sx) * 4;
                        int al = Pixels[o + 3];
                        r += Pixels[o] * al;
                        g += Pixels[o + 1] * al;
                        b += Pixels[o + 2] * al;
                        a += al;
                    }
                }

                int d = (y * result.Width + x) * 4;
                if (a > 0)
                {
                    result.Pixels[d] = (byte)(r / a);
                    result.Pixels[d + 1] = (byte)(g / a);
                    result.Pixels[d + 2] = (byte)(b / a);
                }

                result.Pixels[d + 3] = (byte)(a / (factor * factor));
            }
        }

        return result;
    }

    public byte[] ToPng() => Png.Encode(Width, Height, Pixels);
}
