/*
 * Paints block textures: Generate checks its arguments, seeds a Canvas from the pattern name, lets
 * Draw pick one pattern method to paint it, and has Canvas.Resample turn the result into bytes.
 * The canvas is the only state the steps share, and it lives for one call, so calls do not affect
 * each other. Pattern methods work in passes, and a later pass overwrites or multiplies what an
 * earlier one left, so their order is part of the look. Colour is float and may pass 1 while
 * painting; it is clamped only when the bytes are written. The seed depends on the name alone, so
 * two kinds with the same pattern share its layout and differ only in colour.
 */
namespace CubeCity.Game.Building;

/// <summary>
/// Draws the small textures of the block materials from a pattern name and two colours.
/// Every pattern is laid out on a 16 × 16 grid and resampled to the asked size, so a pattern
/// looks the same at every size. The output is deterministic: the same arguments always give
/// the same bytes. Patterns are kept bold and simple (clear seams, few tones) so that they read
/// from the building camera, where a face covers only a few pixels.
/// </summary>
public static class MaterialPatterns
{
    /// <summary>
    /// Patterns rely on this being 16: their periods of 4 and 8 divide it, and several use literal
    /// coordinates up to 14, so another value would cut or shift them.
    /// </summary>
    private const int Grid = 16;

    /// <summary>Every pattern name that <see cref="Generate"/> draws; any other name is drawn plain.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "plain", "stone", "cobble", "grass", "sand", "planks", "log", "water", "leaves", "glass",
        "bricks", "metal", "lamp", "tiles", "thatch", "panel", "stripes", "road", "books", "fabric",
        "checker", "fence", "bars",
    ];

    /// <summary>
    /// RGBA8 pixels, size × size × 4 bytes, row-major with the top row first. <paramref name="color"/>
    /// and <paramref name="accent"/> are (r, g, b) in 0..1. Thin kinds ("fence", "bars") leave
    /// their gaps transparent (alpha 0) and fill the gaps' colour with a dark tone of the base
    /// colour, for renderers that ignore alpha.
    /// </summary>
    public static byte[] Generate(string pattern, float[] color, float[] accent, int size = 16)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        ArgumentNullException.ThrowIfNull(color);
        ArgumentNullException.ThrowIfNull(accent);
        // Size 1 is the smallest that works: the whole grid is then averaged into a single pixel.
        if (size < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "size must be at least 1");
        }

        // The comparison is exact, so "Stone" is also drawn plain. Replacing the name before the
        // seed is taken makes an unknown pattern give the same pixels as "plain" itself.
        if (!Names.Contains(pattern))
        {
            pattern = "plain";
        }

        var baseColor = ToRgb(color);
        // An accent with fewer than three components falls back to the base colour, while a base
        // colour that short makes ToRgb throw.
        var accentColor = accent.Length >= 3 ? ToRgb(accent) : baseColor;
        var canvas = new Canvas(Seed(pattern));
        Draw(canvas, pattern, baseColor, accentColor);
        return canvas.Resample(size);
    }

    /// <summary>
    /// A new pattern needs both a case here and an entry in Names: without the entry Generate swaps
    /// the name for "plain" before this runs, and without the case the default draws it plain.
    /// </summary>
    private static void Draw(Canvas c, string pattern, Rgb b, Rgb a)
    {
        switch (pattern)
        {
            case "stone": Stone(c, b, a); break;
            case "cobble": Cobble(c, b, a); break;
            case "grass": Grass(c, b, a); break;
            case "sand": Sand(c, b, a); break;
            case "planks": Planks(c, b, a); break;
            case "log": Log(c, b, a); break;
            case "water": Water(c, b, a); break;
            case "leaves": Leaves(c, b, a); break;
            case "glass": Glass(c, b, a); break;
            case "bricks": Bricks(c, b, a); break;
            case "metal": Metal(c, b, a); break;
            case "lamp": Lamp(c, b, a); break;
            case "tiles": Tiles(c, b, a); break;
            case "thatch": Thatch(c, b, a); break;
            case "panel": Panel(c, b, a); break;
            case "stripes": Stripes(c, b, a); break;
            case "road": Road(c, b, a); break;
            case "books": Books(c, b, a); break;
            case "fabric": Fabric(c, b, a); break;
            case "checker": Checker(c, b, a); break;
            case "fence": Fence(c, b); break;
            case "bars": Bars(c, b, a); break;
            default: Plain(c, b); break;
        }
    }

    // ---- patterns -------------------------------------------------------------------------

    private static void Plain(Canvas c, Rgb b)
    {
        c.Fill(b);
        // Noise taken at x / 4, y / 4 is constant over 4 × 4 patches, and the factor stays between
        // 0.975 and 1.025, so the face is only faintly mottled.
        c.Each((x, y) => c.Tint(x, y, 1f + (c.Noise(x / 4, y / 4, 1) - 0.5f) * 0.05f));
        Bevel(c, 0.10f, 0.16f);
    }

    private static void Stone(Canvas c, Rgb b, Rgb a)
    {
        c.Each((x, y) =>
        {
            // The weights add up to 1, so n stays in the 0..1 range that the thresholds below
            // expect. The first layer makes broad blotches and the second finer ones, with
            // different salts so that they do not line up. A pixel with n = 0.5 is mixed 35 %
            // toward the accent.
            float n = c.Smooth(x, y, 5, 2) * 0.65f + c.Smooth(x, y, 3, 7) * 0.35f;
            float t = n > 0.62f ? 0.85f : n > 0.45f ? 0.35f : 0f;
            c.Set(x, y, Rgb.Lerp(b, a, t));
        });
        // A few crisp cracks give stone its grain.
        c.Each((x, y) =>
        {
            // Roughly 7 % of the pixels pass. They are picked after the blotches are painted,
            // because that pass sets each pixel and would erase them.
            if (c.Noise(x, y, 9) > 0.93f)
            {
                c.Set(x, y, Rgb.Lerp(a, new Rgb(0, 0, 0), 0.25f));
            }
        });
        Bevel(c, 0.10f, 0.18f);
    }

    private static void Cobble(Canvas c, Rgb b, Rgb a)
    {
        // Rounded stones around jittered centres; the gaps between them are the accent.
        var points = new List<(float X, float Y, float Tone)>();
        for (int gy = 0; gy < 3; gy++)
        {
            for (int gx = 0; gx < 3; gx++)
            {
                // Each centre stays in the middle half of its cell on a 3 × 3 layout, so two
                // stones cannot collapse into one. With gx = 1 and noise 0.5 the centre is at 1.5
                // × 16 / 3 = 8.
                float px = (gx + 0.25f + 0.5f * c.Noise(gx, gy, 3)) * Grid / 3f;
                float py = (gy + 0.25f + 0.5f * c.Noise(gx, gy, 4)) * Grid / 3f;
                points.Add((px, py, 0.9f + 0.2f * c.Noise(gx, gy, 5)));
            }
        }

        c.Each((x, y) =>
        {
            float best = float.MaxValue, second = float.MaxValue, tone = 1f;
            foreach (var p in points)
            {
                // Each stone is also tried one grid width away in both directions, so a stone cut
                // by one edge continues at the opposite edge and the texture tiles.
                for (int wy = -1; wy <= 1; wy++)
                {
                    for (int wx = -1; wx <= 1; wx++)
                    {
                        float dx = x + 0.5f - (p.X + wx * Grid), dy = y + 0.5f - (p.Y + wy * Grid);
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        // Keeps the two smallest distances; the old best must move to second
                        // before it is replaced. The tone follows the nearest centre only.
                        if (d < best)
                        {
                            second = best;
                            best = d;
                            tone = p.Tone;
                        }
                        else if (d < second)
                        {
                            second = d;
                        }
                    }
                }
            }

            // Where the two nearest centres are almost equally far away the pixel lies on the
            // border between stones. Raising 1.1 widens the gaps.
            if (second - best < 1.1f)
            {
                c.Set(x, y, Rgb.Lerp(a, new Rgb(0, 0, 0), 0.2f));
            }
            else
            {
                // Light from the top left: the upper side of each stone is brighter.
                c.Set(x, y, b.Scale(tone));
            }
        });
        Bevel(c, 0.08f, 0.16f);
    }

    private static void Grass(Canvas c, Rgb b, Rgb a)
    {
        c.Fill(b);
        c.Each((x, y) =>
        {
            // Halving y makes each blade two pixels tall, and about 22 % of these cells take the
            // accent. Light specks use another salt and can only appear where no blade was drawn.
            if (c.Noise(x, y / 2, 11) > 0.78f)
            {
                c.Set(x, y, a);
            }
            else if (c.Noise(x, y, 12) > 0.9f)
            {
                c.Set(x, y, b.Scale(1.15f));
            }
        });
        Bevel(c, 0.10f, 0.16f);
    }

    private static void Sand(Canvas c, Rgb b, Rgb a)
    {
        c.Fill(b);
        c.Each((x, y) =>
        {
            float n = c.Noise(x, y, 21);
            // One noise value decides both cases from opposite ends of its range, so a pixel is
            // never both: about 12 % turn accent and 6 % lighter.
            if (n > 0.88f)
            {
                c.Set(x, y, a);
            }
            else if (n < 0.06f)
            {
                c.Set(x, y, b.Scale(1.08f));
            }
        });
        Bevel(c, 0.08f, 0.14f);
    }

    private static void Planks(Canvas c, Rgb b, Rgb a)
    {
        const int board = 4;
        c.Each((x, y) =>
        {
            int row = y / board;
            // The noise depends on the row only, so a whole board gets one tone, between 0.94 and
            // 1.06.
            float tone = 0.94f + 0.12f * c.Noise(row, 0, 31);
            var col = b.Scale(tone);
            // One joint column per board, from 0 to 15, since Noise stays below 1.
            int joint = (int)(c.Noise(row, 1, 32) * Grid);
            // The branches are in order of priority: the seam on rows 3, 7, 11 and 15 hides the
            // joint, the joint hides the grain, and the board's light top row shows only where
            // none of them applies.
            if (y % board == board - 1)
            {
                col = a.Scale(0.85f);
            }
            else if (x == joint)
            {
                col = a;
            }
            else if (c.Noise(x / 3, y, 33 + row) > 0.86f)
            {
                col = Rgb.Lerp(col, a, 0.45f);
            }
            else if (y % board == 0)
            {
                col = col.Scale(1.06f);
            }

            c.Set(x, y, col);
        });
        Bevel(c, 0.06f, 0.14f);
    }

    private static void Log(Canvas c, Rgb b, Rgb a)
    {
        c.Each((x, y) =>
        {
            // Grooves run down columns 0, 4, 8 and 12. The noise adds short ones, up to three
            // pixels tall because y is divided by 3.
            bool groove = (x % 4 == 0) || c.Noise(x, y / 3, 41) > 0.9f;
            var col = groove ? a : b.Scale(0.95f + 0.1f * c.Noise(x, y / 4, 42));
            c.Set(x, y, col);
        });
        Bevel(c, 0.06f, 0.14f);
    }

    private static void Water(Canvas c, Rgb b, Rgb a)
    {
        c.Fill(b);
        // Darkens gradually downward: row 0 keeps the base colour and row 15 is at about 0.89 of
        // it.
        c.Each((x, y) => c.Set(x, y, Rgb.Lerp(b, b.Scale(0.88f), y / (float)Grid)));
        // Short light wave crests, offset row by row.
        for (int row = 0; row < 4; row++)
        {
            // Crests sit on rows 2, 6, 10 and 14. Their two end pixels drop one row, reaching row
            // 15 at the lowest, so y + dy stays on the grid; x wraps so that a crest can cross the
            // side edge.
            int y = 2 + row * 4;
            int start = (int)(c.Noise(row, 0, 51) * Grid);
            for (int i = 0; i < 6; i++)
            {
                int x = (start + i) % Grid;
                int dy = i is 0 or 5 ? 1 : 0;
                c.Set(x, y + dy, Rgb.Lerp(b, a, 0.85f));
            }
        }
    }

    private static void Leaves(Canvas c, Rgb b, Rgb a)
    {
        // Clumps of 2 × 2 pixels in three tones, with a few dark holes.
        c.Each((x, y) =>
        {
            float n = c.Noise(x / 2, y / 2, 61);
            // About a third of the clumps are lighter than the base, 28 % or so take the accent,
            // and the rest keep the base colour.
            var col = n > 0.66f ? b.Scale(1.14f) : n > 0.28f ? b : a;
            if (c.Noise(x, y, 62) > 0.94f)
            {
                col = a.Scale(0.7f);
            }

            c.Set(x, y, col);
        });
        Bevel(c, 0.06f, 0.14f);
    }

    private static void Glass(Canvas c, Rgb b, Rgb a)
    {
        var frame = a;
        c.Each((x, y) =>
        {
            bool edge = x == 0 || y == 0 || x == Grid - 1 || y == Grid - 1;
            if (edge)
            {
                c.Set(x, y, frame);
                return;
            }

            var col = Rgb.Lerp(b, b.Scale(0.86f), (x + y) / (2f * Grid));
            // Two diagonal highlights tell glass apart from a plain light block.
            int d = x + y;
            // Pixels with equal x + y lie on one diagonal, so 9 and 10 together give a band two
            // pixels wide and 15 a thin line.
            if (d is 9 or 10 or 15)
            {
                col = Rgb.Lerp(col, new Rgb(1, 1, 1), 0.6f);
            }

            c.Set(x, y, col);
        });
        // Runs after the first pass because it mixes into the colours already there. Frame pixels
        // on this row and column do not change, as they are mixed with their own colour.
        c.Each((x, y) =>
        {
            if (x == 1 || y == 1)
            {
                c.Set(x, y, Rgb.Lerp(c.Get(x, y), frame, 0.35f));
            }
        });
    }

    private static void Bricks(Canvas c, Rgb b, Rgb a)
    {
        const int h = 4, w = 8;
        c.Each((x, y) =>
        {
            int row = y / h;
            int shift = row % 2 == 0 ? 0 : w / 2;
            // The wrap joins the two halves of a brick that crosses the side edge: in row 1, x =
            // 12 gives (12 + 4) % 16 = 0 and x = 0 gives 4, both brick 0, so they share one tone.
            int bx = ((x + shift) % Grid) / w;
            bool mortar = y % h == h - 1 || (x + shift) % w == w - 1;
            if (mortar)
            {
                c.Set(x, y, a);
                return;
            }

            float tone = 0.92f + 0.16f * c.Noise(bx + row * 7, row, 71);
            var col = b.Scale(tone);
            if (y % h == 0)
            {
                col = col.Scale(1.07f);
            }

            c.Set(x, y, col);
        });
        Bevel(c, 0.05f, 0.12f);
    }

    private static void Metal(Canvas c, Rgb b, Rgb a)
    {
        c.Each((x, y) =>
        {
            var col = Rgb.Lerp(b.Scale(1.08f), b.Scale(0.92f), y / (float)Grid);
            // Seams on rows and columns 7 and 15 are tested before the highlights on 0 and 8, so a
            // seam stays unbroken where it crosses a highlight.
            if (x % 8 == 7 || y % 8 == 7)
            {
                col = a.Scale(0.8f);
            }
            else if (x % 8 == 0 || y % 8 == 0)
            {
                col = col.Scale(1.06f);
            }

            // Four rivets on each 8 × 8 plate, at offsets 1 and 5, which keeps them clear of the
            // seam at 7 and the highlight at 0.
            bool rivet = (x % 8 is 1 or 5) && (y % 8 is 1 or 5);
            if (rivet)
            {
                col = Rgb.Lerp(b, a, 0.4f).Scale(1.2f);
            }

            c.Set(x, y, col);
        });
        Bevel(c, 0.08f, 0.16f);
    }

    private static void Lamp(Canvas c, Rgb b, Rgb a)
    {
        var frame = b.Scale(0.55f);
        c.Each((x, y) =>
        {
            // Distance to the nearest edge, 0 on the rim to 7 in the middle, which makes the lamp
            // a set of nested squares.
            int edge = Math.Min(Math.Min(x, y), Math.Min(Grid - 1 - x, Grid - 1 - y));
            // The glow starts at the base colour at distance 2, is half accent at 4 and full
            // accent from 6; the clamp keeps distance 7, which would give 1.25, from overshooting.
            var col = edge switch
            {
                0 => frame,
                1 => b.Scale(0.8f),
                _ => Rgb.Lerp(b, a, Math.Clamp((edge - 2) / 4f, 0f, 1f)),
            };
            c.Set(x, y, col);
        });
    }

    private static void Tiles(Canvas c, Rgb b, Rgb a)
    {
        const int h = 4, w = 4;
        c.Each((x, y) =>
        {
            int row = y / h;
            // Odd rows are moved by half a tile, so their joints fall in the middle of the tiles
            // above and below.
            int shift = row % 2 == 0 ? 0 : w / 2;
            int lx = (x + shift) % w;
            int ly = y % h;
            // A rounded lower edge on each tile: the corners of the last rows are in shadow.
            bool shadow = ly == h - 1 || (ly == h - 2 && (lx == 0 || lx == w - 1));
            var col = shadow ? a : b.Scale(ly == 0 ? 1.1f : 1f);
            float tone = 0.95f + 0.1f * c.Noise((x + shift) / w, row, 81);
            c.Set(x, y, col.Scale(tone));
        });
        Bevel(c, 0.04f, 0.12f);
    }

    private static void Thatch(Canvas c, Rgb b, Rgb a)
    {
        c.Each((x, y) =>
        {
            float n = c.Noise(x, y / 5, 91);
            var col = n > 0.72f ? a : n < 0.2f ? b.Scale(1.1f) : b;
            // Overrides the strands on rows 7 and 15, which splits the face into two layers, each
            // with a dark lower edge.
            if (y % 8 == 7)
            {
                col = Rgb.Lerp(a, new Rgb(0, 0, 0), 0.2f);
            }

            c.Set(x, y, col);
        });
        Bevel(c, 0.06f, 0.14f);
    }

    private static void Panel(Canvas c, Rgb b, Rgb a)
    {
        // The frame colour is fixed and does not follow the arguments, so panels of different
        // colours share the same rim.
        var frame = new Rgb(0.75f, 0.77f, 0.8f);
        c.Each((x, y) =>
        {
            bool edge = x == 0 || y == 0 || x == Grid - 1 || y == Grid - 1;
            // The frame is tested first, so grid lines show only at 5 and 10 and leave 3 × 3 cells
            // of 4 × 4 pixels. Inside the cells the base is brightened by about 12 % at the top,
            // fading to under 2 % at the bottom.
            var col = edge ? frame : (x % 5 == 0 || y % 5 == 0) ? a : Rgb.Lerp(b, b.Scale(1.25f), (Grid - y) / (float)Grid * 0.5f);
            c.Set(x, y, col);
        });
    }

    private static void Stripes(Canvas c, Rgb b, Rgb a)
    {
        c.Each((x, y) =>
        {
            int band = x % 8;
            var col = band < 4 ? b : a;
            if (band is 0 or 4)
            {
                col = col.Scale(1.08f);
            }

            c.Set(x, y, col);
        });
        Bevel(c, 0.06f, 0.14f);
    }

    private static void Road(Canvas c, Rgb b, Rgb a)
    {
        c.Fill(b);
        c.Each((x, y) =>
        {
            if (c.Noise(x, y, 101) > 0.9f)
            {
                c.Set(x, y, b.Scale(1.15f));
            }

            // Comes after the grit so that the markings cover it: two dashes, columns 0 to 4 and 8
            // to 12, on the two middle rows.
            if ((y is 7 or 8) && x % 8 < 5)
            {
                c.Set(x, y, a);
            }
        });
        Bevel(c, 0.04f, 0.1f);
    }

    private static void Books(Canvas c, Rgb b, Rgb a)
    {
        // Two of the six spine colours come from the accent; the other four are fixed, so shelves
        // stay colourful whatever the kind's colours are.
        Rgb[] spines =
        [
            a, new Rgb(0.25f, 0.42f, 0.78f), new Rgb(0.27f, 0.6f, 0.32f), new Rgb(0.92f, 0.76f, 0.25f),
            a.Scale(0.75f), new Rgb(0.55f, 0.3f, 0.62f),
        ];
        c.Fill(b);
        for (int shelf = 0; shelf < 2; shelf++)
        {
            // The books of the first shelf stand on rows 1 to 6 with the board on row 7; those of
            // the second on rows 9 to 14 with the board on row 15.
            int top = 1 + shelf * 8, bottom = top + 5;
            int x = 1;
            int i = shelf * 3;
            while (x < Grid - 1)
            {
                // A width of 1 to 3 pixels. It must never be 0, or x would stop advancing and the
                // loop would not end.
                int width = 1 + (int)(c.Noise(i, shelf, 111) * 2.99f);
                var spine = spines[(int)(c.Noise(i, shelf, 112) * spines.Length) % spines.Length];
                // Rows left free above the book, 0 to 2, so a book is four to six pixels tall and
                // the base colour shows over the shorter ones.
                int height = (int)(c.Noise(i, shelf, 113) * 2.5f);
                // The last book is cut at column 14, which leaves columns 0 and 15 as the sides of
                // the case.
                for (int bx = x; bx < Math.Min(x + width, Grid - 1); bx++)
                {
                    for (int y = top + height; y <= bottom; y++)
                    {
                        c.Set(bx, y, bx == x ? spine.Scale(1.15f) : spine);
                    }
                }

                x += width;
                i++;
            }

            for (int bx = 0; bx < Grid; bx++)
            {
                c.Set(bx, bottom + 1, b.Scale(0.7f));
            }
        }

        Bevel(c, 0.08f, 0.18f);
    }

    private static void Fabric(Canvas c, Rgb b, Rgb a)
    {
        c.Each((x, y) =>
        {
            bool weft = ((x / 2) + (y / 2)) % 2 == 0;
            var col = weft ? b : Rgb.Lerp(b, a, 0.35f);
            c.Set(x, y, col);
        });
        // A soft seam around the edge makes a wool cube read as a cushion-like block.
        c.Each((x, y) =>
        {
            int edge = Math.Min(Math.Min(x, y), Math.Min(Grid - 1 - x, Grid - 1 - y));
            if (edge == 0)
            {
                c.Set(x, y, Rgb.Lerp(b, a, 0.9f).Scale(0.92f));
            }
            else if (edge == 1)
            {
                // Mixes into the woven colour instead of replacing it, so the weave still shows
                // through the inner seam.
                c.Set(x, y, Rgb.Lerp(c.Get(x, y), a, 0.3f));
            }
        });
        // Tint multiplies the current colour, so this highlight has to follow both passes above,
        // which would otherwise overwrite or dilute it.
        c.Each((x, y) =>
        {
            if (x == 1 || y == 1)
            {
                c.Tint(x, y, 1.08f);
            }
        });
    }

    private static void Checker(Canvas c, Rgb b, Rgb a)
    {
        c.Each((x, y) =>
        {
            // Adding Grid keeps the second difference positive, since x - y is at least -15 and
            // integer division would round a negative value the other way.
            bool up = ((x + y) / 2 + (x - y + Grid) / 2) % 2 == 0;
            c.Set(x, y, up ? b : a);
        });
        Bevel(c, 0.06f, 0.14f);
    }

    private static void Fence(Canvas c, Rgb b)
    {
        var gap = b.Scale(0.35f);
        c.Each((x, y) =>
        {
            // Two posts four pixels wide; with the two rails of three rows each, they leave the
            // rest as gaps.
            bool post = (x >= 1 && x <= 4) || (x >= 11 && x <= 14);
            bool rail = (y >= 3 && y <= 5) || (y >= 10 && y <= 12);
            if (post || rail)
            {
                var col = b;
                // Posts are shaded left to right and rails top to bottom. The !post tests let the
                // post win where they cross, so it appears in front of the rail.
                if ((post && (x is 1 or 11)) || (!post && y is 3 or 10))
                {
                    col = b.Scale(1.12f);
                }
                else if ((post && (x is 4 or 14)) || (!post && y is 5 or 12))
                {
                    col = b.Scale(0.8f);
                }

                c.Set(x, y, col);
            }
            else
            {
                // Resample averages colour without weighting it by alpha, so at sizes below 16
                // this dark tone also bleeds into the edges of the posts and rails.
                c.Set(x, y, gap, 0);
            }
        });
    }

    private static void Bars(Canvas c, Rgb b, Rgb a)
    {
        var gap = b.Scale(0.35f);
        c.Each((x, y) =>
        {
            // Rails take the top two and bottom two rows; four bars, each two pixels wide, run
            // between them. Only a bar's left column takes the accent, and not where it passes a
            // rail.
            bool rail = y <= 1 || y >= Grid - 2;
            bool bar = x % 4 is 1 or 2;
            if (rail || bar)
            {
                c.Set(x, y, x % 4 == 1 && !rail ? a : b);
            }
            else
            {
                c.Set(x, y, gap, 0);
            }
        });
    }

    /// <summary>Light upper-left and shaded lower-right edge, so that neighbouring cubes stay apart.</summary>
    private static void Bevel(Canvas c, float light, float dark)
    {
        // Multiplies the finished picture, so it belongs after the pattern's own painting. Corners
        // are tinted twice: with 0.10 and 0.16 the top left gets 1.1 × 1.1 = 1.21, the bottom
        // right 0.84 × 0.84 ≈ 0.71, and the other two 1.1 × 0.84 ≈ 0.92.
        for (int i = 0; i < Grid; i++)
        {
            c.Tint(i, 0, 1f + light);
            c.Tint(0, i, 1f + light);
            c.Tint(i, Grid - 1, 1f - dark);
            c.Tint(Grid - 1, i, 1f - dark);
        }
    }

    // ---- plumbing -------------------------------------------------------------------------

    private static Rgb ToRgb(float[] v)
    {
        // Components after the third are ignored, and values outside 0..1 pass through here
        // unchanged.
        if (v.Length < 3)
        {
            throw new ArgumentException("a colour needs three components", nameof(v));
        }

        return new Rgb(v[0], v[1], v[2]);
    }

    /// <summary>
    /// An FNV-1a hash of the name. string.GetHashCode would not do, because .NET varies it between
    /// processes and the textures would change from run to run. The multiplication relies on uint
    /// wrapping, so it must not run in a checked context.
    /// </summary>
    private static uint Seed(string pattern)
    {
        uint h = 2166136261;
        foreach (char ch in pattern)
        {
            h = (h ^ ch) * 16777619;
        }

        return h;
    }

    /// <summary>
    /// Neither method clamps: Scale may push a component above 1, and a later darker tint can bring
    /// it back without loss.
    /// </summary>
    private readonly record struct Rgb(float R, float G, float B)
    {
        public Rgb Scale(float k) => new(R * k, G * k, B * k);

        public static Rgb Lerp(Rgb a, Rgb b, float t) =>
            new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }

    /// <summary>
    /// Starts black and fully opaque, so a pattern has to cover the whole grid itself, by Fill or
    /// by setting each pixel.
    /// </summary>
    private sealed class Canvas(uint seed)
    {
        private readonly Rgb[] _rgb = new Rgb[Grid * Grid];
        private readonly float[] _alpha = Enumerable.Repeat(1f, Grid * Grid).ToArray();

        public void Each(Action<int, int> action)
        {
            for (int y = 0; y < Grid; y++)
            {
                for (int x = 0; x < Grid; x++)
                {
                    action(x, y);
                }
            }
        }

        public void Fill(Rgb c) => Array.Fill(_rgb, c);

        public Rgb Get(int x, int y) => _rgb[Index(x, y)];

        /// <summary>
        /// Writes alpha as well: painting over a gap without giving an alpha makes it opaque again.
        /// Tint leaves alpha alone.
        /// </summary>
        public void Set(int x, int y, Rgb c, float alpha = 1f)
        {
            _rgb[Index(x, y)] = c;
            _alpha[Index(x, y)] = alpha;
        }

        public void Tint(int x, int y, float k) => _rgb[Index(x, y)] = _rgb[Index(x, y)].Scale(k);

        /// <summary>Hash noise in [0, 1) for a lattice point; wraps so that textures tile.</summary>
        public float Noise(int x, int y, int salt)
        {
            // The salt gives each use its own independent field from the same seed. Changing a
            // salt, or any step of this mixing, redraws the patterns that depend on it.
            uint h = seed ^ (uint)salt * 0x9E3779B9u;
            // Coordinates are brought into 0..15 even when negative, so -1 reads the same value as
            // 15.
            h ^= (uint)(((x % Grid) + Grid) % Grid) * 0x85EBCA6Bu;
            h = (h << 13) | (h >> 19);
            h ^= (uint)(((y % Grid) + Grid) % Grid) * 0xC2B2AE35u;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            // Keeps 24 bits, which a float holds exactly, so the largest result is 16777215 /
            // 16777216. Callers depend on it staying below 1 when they turn noise × Grid into a
            // column.
            return (h & 0xFFFFFF) / 16777216f;
        }

        /// <summary>Value noise on a lattice of the given cell size, bilinear between lattice points.</summary>
        public float Smooth(int x, int y, int cell, int salt)
        {
            // A whole number of cells must fit the grid for the noise to tile, so the cell size is
            // only approximate: 5 gives 3 cells of about 5.3 pixels, and 3 gives 5 cells of 3.2.
            int cells = Math.Max(1, Grid / cell);
            float fx = (x + 0.5f) / Grid * cells, fy = (y + 0.5f) / Grid * cells;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            // Eases the weight so that it flattens at both ends, which hides the creases plain
            // linear blending leaves along cell borders.
            tx = tx * tx * (3 - 2 * tx);
            ty = ty * ty * (3 - 2 * ty);
            // The modulo sends the last cell back to the first lattice point: with 3 cells, x = 15
            // gives fx ≈ 2.9, so it blends point 2 with point 0.
            float n00 = Noise(x0 % cells, y0 % cells, salt), n10 = Noise((x0 + 1) % cells, y0 % cells, salt);
            float n01 = Noise(x0 % cells, (y0 + 1) % cells, salt), n11 = Noise((x0 + 1) % cells, (y0 + 1) % cells, salt);
            return n00 + (n10 - n00) * tx + (n01 - n00) * ty + (n00 - n10 - n01 + n11) * tx * ty;
        }

        public byte[] Resample(int size)
        {
            var result = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // The source area of this pixel on the 16-grid; averaged when shrinking.
                    int sx0 = x * Grid / size, sx1 = Math.Max(sx0 + 1, (x + 1) * Grid / size);
                    // At size 8, pixel 3 covers source rows 6 and 7. At size 32, pixel 4 would run
                    // from 2 to 2, and the Max extends it to one row, so n is never 0 in the
                    // divisions below.
                    int sy0 = y * Grid / size, sy1 = Math.Max(sy0 + 1, (y + 1) * Grid / size);
                    float r = 0, g = 0, b = 0, a = 0;
                    int n = 0;
                    for (int sy = sy0; sy < sy1; sy++)
                    {
                        for (int sx = sx0; sx < sx1; sx++)
                        {
                            var p = _rgb[Index(sx, sy)];
                            float al = _alpha[Index(sx, sy)];
                            r += p.R;
                            g += p.G;
                            b += p.B;
                            a += al;
                            n++;
                        }
                    }

                    int o = (y * size + x) * 4;
                    result[o] = ToByte(r / n);
                    result[o + 1] = ToByte(g / n);
                    result[o + 2] = ToByte(b / n);
                    result[o + 3] = ToByte(a / n);
                }
            }

            return result;
        }

        /// <summary>
        /// Brings overbright colours back into range: 1.21 rounds to 309 and is stored as 255.
        /// </summary>
        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

        /// <summary>
        /// Does not check its range: x = 16 on row 0 would silently address the first pixel of row
        /// 1, so callers must keep both coordinates within 0..15.
        /// </summary>
        private static int Index(int x, int y) => y * Grid + x;
    }
}
