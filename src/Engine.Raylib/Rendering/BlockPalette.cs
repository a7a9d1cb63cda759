using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>
/// The block kinds a renderer knows, by material index. Each kind has its own point-filtered texture
/// and tint (a <see cref="BlockMaterial"/>, for cubes drawn one by one) and, when its texture is
/// 16 × 16, a tile in one shared atlas, so a whole chunk of mixed kinds is a single mesh and a single
/// draw call. Kinds with other texture sizes get a batch of their own.
/// </summary>
public sealed unsafe class BlockPalette : IDisposable
{
    public const int TileSize = 16;

    // One column of tiles. Mipmapped sampling on the software rasteriser costs more the wider the
    // texture: a 512 × 512 atlas drew 30,000 small cubes about a quarter slower than this 16-wide one.
    public const int AtlasColumns = 1;
    public const int AtlasRows = 1024;
    public const int AtlasWidth = TileSize * AtlasColumns;
    public const int AtlasHeight = TileSize * AtlasRows;

    /// <summary>The batch of every kind that lives in the atlas.</summary>
    public const int AtlasBatch = 0;

    // A sliver of a texel kept off each tile's border so point sampling never reads the neighbour tile.
    private const float InsetU = 0.01f / AtlasWidth, InsetV = 0.01f / AtlasHeight;

    private readonly List<Entry> entries = [];
    // The atlas's pixels with all its mip levels (level 0 first), kept so a new tile averages only its own rows again.
    private readonly byte[] atlasChain = new byte[Textures.MipChainBytes(AtlasWidth, AtlasHeight)];
    private readonly int atlasLevels;
    private Texture2D atlas;
    private readonly Material atlasMaterial;
    private int tilesUsed;
    // Rows of level 0 written since the atlas was last uploaded (none when from ≥ to).
    private int dirtyFrom = int.MaxValue, dirtyTo;

    public BlockPalette()
    {
        // Tiles sit on 16-pixel boundaries of a power-of-two atlas, so mip levels down to one pixel a
        // tile average each tile on its own.
        // The atlas starts empty, and so do its mip levels: only their count is needed.
        atlasLevels = Textures.FillMipChain(atlasChain, AtlasWidth, AtlasHeight, 0, 0);
        atlas = Textures.BlockTextureFromChain(AtlasWidth, AtlasHeight, atlasChain, atlasLevels);
        atlasMaterial = LoadMaterialDefault();
        atlasMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = atlas;
    }

    public int Count => entries.Count;

    /// <summary>Grows whenever the tint of a kind changes (tints are baked into merged meshes); adding a kind leaves it.</summary>
    public long Version { get; private set; }

    /// <summary>Adds a kind with RGBA pixels (rows top to bottom), or untextured when <paramref name="rgba"/> is empty. Returns its material index.</summary>
    public int Add(string name, Color tint, int width = 0, int height = 0, ReadOnlySpan<byte> rgba = default)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return AddKind(name, tint, width, height, rgba);
        }
        finally
        {
            AddTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
    }

    /// <summary>Stopwatch ticks spent adding kinds and uploading the atlas since the palette was made (for benchmarks).</summary>
    public long AddTicks { get; private set; }

    /// <inheritdoc cref="AddTicks"/>
    public long AtlasUploadTicks { get; private set; }

    private int AddKind(string name, Color tint, int width, int height, ReadOnlySpan<byte> rgba)
    {
        bool textured = !rgba.IsEmpty;
        var material = textured ? BlockMaterial.FromPixels(name, Color.White, width, height, rgba) : new BlockMaterial(name, Color.White);
        int tile = -1;
        if ((!textured || (width == TileSize && height == TileSize)) && tilesUsed < AtlasColumns * AtlasRows)
        {
            tile = tilesUsed++;
            WriteTile(tile, textured ? rgba : default);
        }
        // A new kind changes nothing already baked: meshes only hold the kinds they were built from, so the
        // version stays and no model is meshed again because another one brought a new colour.
        entries.Add(new Entry(material, tile, tint));
        return entries.Count - 1;
    }

    public string NameOf(int index) => entries[index].Material.Name;

    public Color TintOf(int index) => entries[index].Tint;

    public void SetTint(int index, Color tint)
    {
        var e = entries[index];
        if (e.Tint.Equals(tint)) return;
        entries[index] = e with { Tint = tint };
        Version++;
    }

    /// <summary>Where a kind's faces go in merged meshes; the tint is baked into the vertex colours.</summary>
    public VoxelSurface SurfaceOf(int index)
    {
        var e = entries[index];
        if (e.Tile < 0) return new VoxelSurface(1 + index, 0f, 0f, 1f, 1f, e.Tint.R, e.Tint.G, e.Tint.B);
        float u0 = (e.Tile % AtlasColumns) * (float)TileSize / AtlasWidth, v0 = (e.Tile / AtlasColumns) * (float)TileSize / AtlasHeight;
        float w = (float)TileSize / AtlasWidth, h = (float)TileSize / AtlasHeight;
        return new VoxelSurface(AtlasBatch, u0 + InsetU, v0 + InsetV, u0 + w - InsetU, v0 + h - InsetV, e.Tint.R, e.Tint.G, e.Tint.B);
    }

    /// <summary>The material a merged batch is drawn with (raylib's default shader; light is baked).</summary>
    public Material BatchMaterial(int batch)
    {
        if (batch == AtlasBatch)
        {
            FlushAtlas();
            return atlasMaterial;
        }
        var m = entries[batch - 1].Material;
        m.Tint = Color.White;
        return m.Raw;
    }

    /// <summary>The material for drawing one cube of this kind through <paramref name="litShader"/>, tinted.</summary>
    public Material LitMaterial(int index, Shader litShader)
    {
        var e = entries[index];
        e.Material.Tint = e.Tint;
        return e.Material.With(litShader);
    }

    /// <summary>The material for drawing one shape of this kind without light (raylib's default shader), tinted.</summary>
    public Material UnlitMaterial(int index)
    {
        var e = entries[index];
        e.Material.Tint = e.Tint;
        return e.Material.Raw;
    }

    public void Dispose()
    {
        foreach (var e in entries) e.Material.Dispose();
        entries.Clear();
        UnloadTexture(atlas);
        MemFree(atlasMaterial.Maps);
    }

    private void WriteTile(int tile, ReadOnlySpan<byte> rgba)
    {
        int tx = tile % AtlasColumns * TileSize, ty = tile / AtlasColumns * TileSize;
        for (int y = 0; y < TileSize; y++)
        {
            var row = atlasChain.AsSpan(((ty + y) * AtlasWidth + tx) * 4, TileSize * 4);
            if (rgba.IsEmpty) row.Fill(255);
            else rgba.Slice(y * TileSize * 4, TileSize * 4).CopyTo(row);
        }
        dirtyFrom = Math.Min(dirtyFrom, ty);
        dirtyTo = Math.Max(dirtyTo, ty + TileSize);
    }

    /// <summary>
    /// Uploads the atlas after new tiles: their mip rows are averaged on the CPU and the atlas is made
    /// again as a new texture with all its levels. Updating the texture in place would wait until the
    /// software rasteriser has finished every draw that reads it, and having the GPU make the mipmaps
    /// costs over 10 ms there; a new texture waits for nothing.
    /// </summary>
    private void FlushAtlas()
    {
        if (dirtyFrom >= dirtyTo) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Textures.FillMipChain(atlasChain, AtlasWidth, AtlasHeight, dirtyFrom, dirtyTo);
        (dirtyFrom, dirtyTo) = (int.MaxValue, 0);
        UnloadTexture(atlas);
        atlas = Textures.BlockTextureFromChain(AtlasWidth, AtlasHeight, atlasChain, atlasLevels);
        atlasMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = atlas;
        AtlasUploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    private readonly record struct Entry(BlockMaterial Material, int Tile, Color Tint);
}
