/*
 * Draws numbers straight into an image's pixels from a small built-in bitmap font. Draw walks the
 * text twice over the same positions, first for the halo and then for the ink, enlarging each set
 * font pixel to a square of scale × scale image pixels.
 */
namespace CubeCity.ContentGen.Render;

/// <summary>A 3 × 5 pixel font for the digits, enough to number the models on a contact sheet.</summary>
public static class DigitFont
{
    /// <summary>
    /// Indexed by digit value; each string holds five rows of three pixels, top row first. The 7,
    /// for example, reads 111, 001, 001, 010, 010.
    /// </summary>
    private static readonly string[] Glyphs =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001010010", "111101111101111", "111101111001111",
    ];

    /// <summary>Writes the text (digits only; other characters leave a gap) with a one-pixel halo.</summary>
    public static void Draw(Image image, string text, int x, int y, int scale, (byte R, byte G, byte B) ink, (byte R, byte G, byte B) halo)
    {
        // The halo of the whole text goes down before any ink; in a single pass, a pixel's halo
        // would paint over the ink of neighbours already drawn.
        for (int pass = 0; pass < 2; pass++)
        {
            int cx = x;
            foreach (char ch in text)
            {
                if (ch is >= '0' and <= '9')
                {
                    string g = Glyphs[ch - '0'];
                    for (int gy = 0; gy < 5; gy++)
                    {
                        for (int gx = 0; gx < 3; gx++)
                        {
                            if (g[gy * 3 + gx] != '1')
                            {
                                continue;
                            }

                            for (int py = 0; py < scale; py++)
                            {
                                for (int px = 0; px < scale; px++)
                                {
                                    int ix = cx + gx * scale + px, iy = y + gy * scale + py;
                                    if (pass == 0)
                                    {
                                        // The halo stays one image pixel wide at any scale, so it
                                        // reaches from x - 1 and y - 1.
                                        for (int oy = -1; oy <= 1; oy++)
                                        {
                                            for (int ox = -1; ox <= 1; ox++)
                                            {
                                                image.SetPixel(ix + ox, iy + oy, halo.R, halo.G, halo.B);
                                            }
                                        }
                                    }
                                    else
                                    {
                                        image.SetPixel(ix, iy, ink.R, ink.G, ink.B);
                                    }
                                }
                            }
                        }
                    }
                }

                // Three columns plus a blank one, advanced for non-digits too: at scale 2 each
                // character takes 8 pixels.
                cx += 4 * scale;
            }
        }
    }
}
