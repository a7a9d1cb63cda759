using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>
/// The GPU side of one block kind's material: a texture (point-filtered) and a tint. Holds one raylib
/// material; <see cref="With"/> gives a copy that draws through another shader (the maps are shared,
/// so changing the tint or texture changes both).
/// </summary>
public sealed unsafe class BlockMaterial : IDisposable
{
    private Material material;
    private Texture2D ownTexture;

    public BlockMaterial(string name, Color tint, Texture2D? texture = null)
    {
        Name = name;
        material = LoadMaterialDefault();
        Tint = tint;
        Texture = texture ?? Textures.White;
    }

    /// <summary>A material whose texture is made from 16 × 16 (or any size) RGBA pixels and owned by the material.</summary>
    public static BlockMaterial FromPixels(string name, Color tint, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var texture = Textures.BlockTexture(width, height, rgba);
        return new BlockMaterial(name, tint, texture) { ownTexture = texture };
    }

    public string Name { get; }

    public Color Tint
    {
        get => material.Maps[(int)MaterialMapIndex.Albedo].Color;
        set => material.Maps[(int)MaterialMapIndex.Albedo].Color = value;
    }

    public Texture2D Texture
    {
        get => material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        set => material.Maps[(int)MaterialMapIndex.Albedo].Texture = value;
    }

    /// <summary>The material as raylib's default shader draws it (baked vertex colours).</summary>
    public Material Raw => material;

    /// <summary>The same maps drawn through <paramref name="shader"/>.</summary>
    public Material With(Shader shader)
    {
        var copy = material;
        copy.Shader = shader;
        return copy;
    }

    public void Dispose()
    {
        if (material.Maps == null) return;
        if (ownTexture.Id != 0) UnloadTexture(ownTexture);
        // UnloadMaterial would also unload the maps' textures, which may be shared; free only the maps.
        MemFree(material.Maps);
        material.Maps = null;
    }
}
