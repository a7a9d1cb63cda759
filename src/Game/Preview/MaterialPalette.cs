using System.Collections.Concurrent;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

namespace CubeCity.Game.Preview;

/// <summary>
/// The looks of the game's block materials for <see cref="ModelPreview"/>: each material's texture as the
/// building view draws it, averaged down to the sizes the renderer asks for. A material whose texture has
/// holes (fences, bars) is thin. A name with no material is drawn in plain grey. The textures are copied
/// when the palette is made (on the frame thread); after that it only reads, so any number of worker
/// tasks may use it at once.
/// </summary>
public sealed class MaterialPalette : IPreviewPalette
{
    /// <summary>The colour of a block whose material is missing.</summary>
    public static readonly Color missingColor = new(0.78f, 0.8f, 0.84f);

    [ProcessCache]
    private static object? cachedSource;
    [ProcessCache]
    private static MaterialPalette? cached;

    private readonly Dictionary<string, Look> looks = new(StringComparer.Ordinal);
    private readonly Look missing;
    private readonly ConcurrentDictionary<(string Material, int Size), byte[]> sized = new();

    /// <summary>Copies the looks of the materials; of two with one name the first wins, as in the building view.</summary>
    public MaterialPalette(IEnumerable<Material> materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        foreach (var material in materials)
        {
            if (material == null || looks.ContainsKey(material.Name)) continue;
            looks[material.Name] = material.Texture is Texture2D texture
                ? new Look((byte[])texture.Pixels.Clone(), texture.Width, texture.Height)
                : Plain(material.Color);
        }
        missing = Plain(missingColor);
    }

    /// <summary>
    /// The palette of the materials the game builds with: those of the live building view when there is
    /// one, else the game's material library. Made again only when that list changes. Frame thread only.
    /// </summary>
    public static MaterialPalette ForGame()
    {
        var manager = BlockMaterialManager.getOrNull();
        IReadOnlyList<Material> materials = Objects.IsAlive(manager) ? manager!.materials : MaterialLibrary.GetMaterials();
        if (cached == null || !ReferenceEquals(cachedSource, materials))
        {
            cached = new MaterialPalette(materials);
            cachedSource = materials;
        }
        return cached;
    }

    public bool IsThin(string material) => Find(material).thin;

    public byte[] Texture(string material, int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), size, "size must be at least 1");
        return sized.GetOrAdd((material, size), key => Find(key.Material).Resample(key.Size));
    }

    private Look Find(string material) => looks.TryGetValue(material, out var look) ? look : missing;

    private static Look Plain(Color c)
    {
        byte R(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Look([R(c.R), R(c.G), R(c.B), 255], 1, 1);
    }

    /// <summary>A texture's pixels; thin when any of them is a hole.</summary>
    private sealed class Look
    {
        public readonly byte[] pixels;
        public readonly int width;
        public readonly int height;
        public readonly bool thin;

        public Look(byte[] pixels, int width, int height)
        {
            (this.pixels, this.width, this.height) = (pixels, width, height);
            for (var i = 3; i < pixels.Length && !thin; i += 4) thin = pixels[i] < 128;
        }

        /// <summary>The texture at size × size: each pixel the plain average of the source pixels it covers, alpha included.</summary>
        public byte[] Resample(int size)
        {
            var result = new byte[size * size * 4];
            for (var y = 0; y < size; y++)
            {
                int y0 = y * height / size, y1 = Math.Max(y0 + 1, (y + 1) * height / size);
                for (var x = 0; x < size; x++)
                {
                    int x0 = x * width / size, x1 = Math.Max(x0 + 1, (x + 1) * width / size);
                    int r = 0, g = 0, b = 0, a = 0, n = 0;
                    for (var sy = y0; sy < y1; sy++)
                    {
                        for (var sx = x0; sx < x1; sx++)
                        {
                            var o = (sy * width + sx) * 4;
                            r += pixels[o];
                            g += pixels[o + 1];
                            b += pixels[o + 2];
                            a += pixels[o + 3];
                            n++;
                        }
                    }
                    var d = (y * size + x) * 4;
                    result[d] = (byte)((r + n / 2) / n);
                    result[d + 1] = (byte)((g + n / 2) / n);
                    result[d + 2] = (byte)((b + n / 2) / n);
                    result[d + 3] = (byte)((a + n / 2) / n);
                }
            }
            return result;
        }
    }
}
