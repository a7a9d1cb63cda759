/*
 * Draws unit cubes into an Image with a parallel projection and a depth buffer, so the cells may
 * come in any order. Render first scales and centres the model, then asks Open which faces of each
 * cell can show and passes those to Face. Face maps each pixel back onto the face, tests its depth
 * and copies a shaded texel. Texture supplies the patterns from a cache shared by all calls, so
 * the cached arrays must not be modified.
 */
using System.Collections.Concurrent;
using CubeCity.Game.Core;

namespace CubeCity.ContentGen.Render;

/// <summary>
/// A small software renderer that draws a voxel model in a diagonal view from above, the way the
/// building camera shows it: the top faces brightest, the two visible sides darker, each face
/// textured with the material's pattern. Used for the contact sheets and the group icons.
/// </summary>
public static class IsoRenderer
{
    /// <summary>Height of a cube's vertical edge relative to the half width of its top face.</summary>
    private const double EdgeHeight = 1.18;

    /// <summary>
    /// Left is the +z side and right is the +x side, because Project moves +x to the right and +z
    /// to the left.
    /// </summary>
    private const float TopShade = 1.0f, LeftShade = 0.80f, RightShade = 0.62f;

    private static readonly ConcurrentDictionary<(string, int), byte[]> Textures = new();

    /// <summary>Renders the cells into a new transparent image of the given size, fitted with a margin.</summary>
    public static Image Render(IReadOnlyCollection<((int X, int Y, int Z) Pos, string Material)> cells, int width, int height, int margin, double maxHalfWidth = 40)
    {
        var image = new Image(width, height);
        if (cells.Count == 0)
        {
            return image;
        }

        // Maps each filled position to whether its kind is thin. A material missing from the
        // catalogue counts as not thin here, and for a repeated position the last entry wins.
        var occupied = new Dictionary<(int, int, int), bool>();
        foreach (var (pos, material) in cells)
        {
            occupied[pos] = Catalogue.ByName.TryGetValue(material, out var kind) && kind.Role == KindRole.Thin;
        }

        // Fit: projected extent of every cell's corners, for a half width of 1.
        double minX = double.MaxValue, maxX = double.MinValue, minY = double.MaxValue, maxY = double.MinValue;
        foreach (var (pos, _) in cells)
        {
            for (int c = 0; c < 8; c++)
            {
                // The three bits of c pick a corner: c = 5 gives (x + 1, y, z + 1). A single cube
                // at the origin spans -1 to 1 across and -1.18 to 1 down.
                var (sx, sy) = Project(pos.X + (c & 1), pos.Y + ((c >> 1) & 1), pos.Z + ((c >> 2) & 1), 1, EdgeHeight);
                minX = Math.Min(minX, sx);
                maxX = Math.Max(maxX, sx);
                minY = Math.Min(minY, sy);
                maxY = Math.Max(maxY, sy);
            }
        }

        // The tighter direction decides the scale. One cube in a 100 × 100 image with margin 10
        // gives min(80 / 2, 80 / 2.18), about 36.7 pixels. The margin must leave some room in both
        // directions.
        double w = Math.Min((width - 2.0 * margin) / (maxX - minX), (height - 2.0 * margin) / (maxY - minY));
        w = Math.Min(w, maxHalfWidth);
        double h = w * EdgeHeight;
        // Centres the projected extent: half the spare space, minus where the scaled minimum would
        // fall. Face adds this offset to its origin only, never to its edge vectors.
        double ox = (width - (maxX - minX) * w) / 2 - minX * w;
        double oy = (height - (maxY - minY) * w) / 2 - minY * w;
        int texSize = 2;
        // Doubles until the texture has at least 1.5 * w texels per side, stopping at 16: w = 3
        // gives 8.
        while (texSize < 16 && texSize < w * 1.5)
        {
            texSize *= 2;
        }

        var depth = new float[width * height];
        Array.Fill(depth, float.MinValue);
        // Moving by (1, 1 / EdgeHeight, 1) leaves the screen position unchanged, so that is the
        // viewing axis. Depth is x + y * depthY + z, and larger means nearer, which is why the
        // buffer starts at the lowest float.
        double depthY = 1.0 / EdgeHeight;

        foreach (var (pos, material) in cells)
        {
            var (x, y, z) = pos;
            var tex = Texture(material, texSize);
            if (Open(occupied, x, y + 1, z))
            {
                Face(image, depth, tex, texSize, TopShade, (x, y + 1, z), (1, 0, 0), (0, 0, 1), w, h, ox, oy, depthY);
            }

            if (Open(occupied, x + 1, y, z))
            {
                // Side faces start at their top edge and e2 points down, so texture row 0 lies
                // along the top.
                Face(image, depth, tex, texSize, RightShade, (x + 1, y + 1, z + 1), (0, 0, -1), (0, -1, 0), w, h, ox, oy, depthY);
            }

            if (Open(occupied, x, y, z + 1))
            {
                Face(image, depth, tex, texSize, LeftShade, (x, y + 1, z + 1), (1, 0, 0), (0, -1, 0), w, h, ox, oy, depthY);
            }

            // Thin kinds have holes: the faces behind them must be drawn as well.
            if (occupied[pos])
            {
                if (Open(occupied, x, y - 1, z))
                {
                    Face(image, depth, tex, texSize, 0.5f, (x, y, z), (1, 0, 0), (0, 0, 1), w, h, ox, oy, depthY);
                }

                if (Open(occupied, x - 1, y, z))
                {
                    Face(image, depth, tex, texSize, RightShade, (x, y + 1, z + 1), (0, 0, -1), (0, -1, 0), w, h, ox, oy, depthY);
                }

                if (Open(occupied, x, y, z - 1))
                {
                    Face(image, depth, tex, texSize, LeftShade, (x, y + 1, z), (1, 0, 0), (0, -1, 0), w, h, ox, oy, depthY);
                }
            }
        }

        return image;
    }

    /// <summary>
    /// A face can show when the nebouring cell is empty or thin, since a thin neighbour can be seen
    /// through.
    /// </summary>
    private static bool Open(Dictionary<(int, int, int), bool> occupied, int x, int y, int z) =>
        !occupied.TryGetValue((x, y, z), out bool thin) || thin;

    /// <summary>
    /// Screen y grows downwards, so height is subtracted. The mapping is linear with no offset, so
    /// it serves for edge vectors as well as points: (1, 0, 0) with w = 10 gives (10, 5).
    /// </summary>
    private static (double X, double Y) Project(double x, double y, double z, double w, double h) =>
        ((x - z) * w, (x + z) * w / 2 - y * h);

    /// <summary>
    /// The size is part of the key because each texture size is generated separately. Threads
    /// racing on a new key may both generate it, but they all get the one stored array.
    /// </summary>
    private static byte[] Texture(string material, int size) =>
        Textures.GetOrAdd((material, size), key =>
        {
            var kind = Catalogue.Get(key.Item1);
            return MaterialPatterns.Generate(kind.Pattern, kind.Color, kind.Accent, key.Item2);
        });

    /// <summary>
    /// Fills the parallelogram origin + u * e1 + v * e2, where u and v run from 0 to 1 and also
    /// serve as the texture column and row.
    /// </summary>
    private static void Face(Image image, float[] depth, byte[] tex, int texSize, float shade,
        (int X, int Y, int Z) origin, (int X, int Y, int Z) e1, (int X, int Y, int Z) e2,
        double w, double h, double ox, double oy, double depthY)
    {
        var (px, py) = Project(origin.X, origin.Y, origin.Z, w, h);
        px += ox;
        py += oy;
        var (ax, ay) = Project(e1.X, e1.Y, e1.Z, w, h);
        var (bx, by) = Project(e2.X, e2.Y, e2.Z, w, h);
        double det = ax * by - ay * bx;
        // The determinant is the face's signed area on screen; near zero there is nothing to fill
        // and the divisions below would fail.
        if (Math.Abs(det) < 1e-9)
        {
            return;
        }

        // Depth is linear over a flat face, so its value at the origin and its change along each
        // edge give it exactly at any (u, v).
        double d0 = origin.X + origin.Y * depthY + origin.Z;
        double d1 = e1.X + e1.Y * depthY + e1.Z;
        double d2 = e2.X + e2.Y * depthY + e2.Z;

        double[] xs = [px, px + ax, px + bx, px + ax + bx];
        double[] ys = [py, py + ay, py + by, py + ay + by];
        int x0 = Math.Max(0, (int)Math.Floor(xs.Min())), x1 = Math.Min(image.Width - 1, (int)Math.Ceiling(xs.Max()));
        int y0 = Math.Max(0, (int)Math.Floor(ys.Min())), y1 = Math.Min(image.Height - 1, (int)Math.Ceiling(ys.Max()));
        for (int iy = y0; iy <= y1; iy++)
        {
            for (int ix = x0; ix <= x1; ix++)
            {
                double qx = ix + 0.5 - px, qy = iy + 0.5 - py;
                // Solves u * a + v * b = q by Cramer's rule, with q measured from the face origin
                // to the pixel centre.
                double u = (qx * by - qy * bx) / det;
                double v = (ax * qy - ay * qx) / det;
                // Leaving out 1 keeps a pixel centre on the edge between two adjoining faces from
                // belonging to both.
                if (u < 0 || u >= 1 || v < 0 || v >= 1)
                {
                    continue;
                }

                float d = (float)(d0 + u * d1 + v * d2);
                int di = iy * image.Width + ix;
                // The small bias lets the first face drawn keep the pixel when depths tie, as
                // where two thin cubes touch and their faces coincide.
                if (d <= depth[di] + 1e-4f)
                {
                    continue;
                }

                int tx = Math.Min(texSize - 1, (int)(u * texSize)), ty = Math.Min(texSize - 1, (int)(v * texSize));
                int t = (ty * texSize + tx) * 4;
                // This must come before the depth write: a hole then leaves the pixel open for a
                // face behind it, even one drawn later.
                if (tex[t + 3] < 128)
                {
                    continue;
                }

                depth[di] = d;
                int o = di * 4;
                image.Pixels[o] = (byte)Math.Min(255, tex[t] * shade);
                image.Pixels[o + 1] = (byte)Math.Min(255, tex[t + 1] * shade);
                image.Pixels[o + 2] = (byte)Math.Min(255, tex[t + 2] * shade);
                image.Pixels[o + 3] = 255;
            }
        }
    }
}
