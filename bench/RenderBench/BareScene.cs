using System.Numerics;
using CubeCity.Engine.Raylib.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CubeCity.Bench;

/// <summary>
/// The reference: the same cubes drawn the fastest plain way, without our engine: one face-culled
/// mesh with all block textures in one atlas and per-face light baked into the vertex colours, split
/// only where 16-bit indices run out, drawn with raylib's default shader.
/// </summary>
public sealed unsafe class BareScene : IDisposable
{
    private readonly List<Mesh> meshes = [];
    private readonly Texture2D atlas;
    private Material material;

    public BareScene(IReadOnlyList<VoxelCube> cubes)
    {
        var atlasPixels = new byte[16 * BenchModel.Materials * 16 * 4];
        for (int m = 0; m < BenchModel.Materials; m++)
        {
            var tex = BenchModel.Texture(m);
            for (int y = 0; y < 16; y++)
                Array.Copy(tex, y * 64, atlasPixels, (m * 16 + y) * 16 * 4, 64);
        }
        // One column of tiles, sampled like the game's atlas (point when large, mipmapped when small): the
        // same picture, and the narrow layout is the fastest to sample.
        atlas = Textures.BlockTexture(16, 16 * BenchModel.Materials, atlasPixels);
        material = LoadMaterialDefault();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = atlas;

        var set = new Dictionary<VoxelPos, int>(cubes.Count);
        foreach (var c in cubes) set[c.Position] = c.Material;
        (VoxelPos D, Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (new(1, 0, 0), Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (new(-1, 0, 0), -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (new(0, 1, 0), Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (new(0, -1, 0), -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (new(0, 0, 1), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (new(0, 0, -1), -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        var pos = new List<float>();
        var uv = new List<float>();
        var col = new List<byte>();
        var idx = new List<ushort>();
        int verts = 0;
        void Flush()
        {
            if (verts == 0) return;
            var mesh = new Mesh(verts, idx.Count / 3);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            pos.ToArray().CopyTo(new Span<float>(mesh.Vertices, pos.Count));
            uv.ToArray().CopyTo(new Span<float>(mesh.TexCoords, uv.Count));
            col.ToArray().CopyTo(new Span<byte>(mesh.Colors, col.Count));
            idx.ToArray().CopyTo(new Span<ushort>(mesh.Indices, idx.Count));
            UploadMesh(ref mesh, false);
            meshes.Add(mesh);
            pos.Clear(); uv.Clear(); col.Clear(); idx.Clear();
            verts = 0;
        }
        float step = 1f / BenchModel.Materials;
        // In the order the game's mesher walks a model (z, then y, then x), so that neighbouring faces are drawn together.
        foreach (var (p, m) in set.OrderBy(c => c.Key.Z).ThenBy(c => c.Key.Y).ThenBy(c => c.Key.X))
        {
            foreach (var f in faces)
            {
                if (set.ContainsKey(p + f.D)) continue;
                if (verts + 4 > 65532) Flush();
                byte shade = (byte)(VoxelLight.Default.Shade(f.N) * 255f);
                var c = new Vector3(p.X, p.Y, p.Z) + f.N * 0.5f;
                (int su, int sv)[] corners = [(-1, -1), (1, -1), (1, 1), (-1, 1)];
                foreach (var (su, sv) in corners)
                {
                    var v = c + f.U * (0.5f * su) + f.V * (0.5f * sv);
                    pos.Add(v.X); pos.Add(v.Y); pos.Add(v.Z);
                    uv.Add(su < 0 ? 0.02f : 0.98f); uv.Add((m + (sv > 0 ? 0.02f : 0.98f)) * step);
                    col.Add(shade); col.Add(shade); col.Add(shade); col.Add(255);
                }
                ushort b = (ushort)verts;
                idx.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
                verts += 4;
            }
        }
        Flush();
    }

    public int MeshCount => meshes.Count;

    public void Draw()
    {
        foreach (var mesh in meshes) DrawMesh(mesh, material, Matrix4x4.Identity);
    }

    /// <summary>Draws the mesh turned by <paramref name="degrees"/> about the vertical through <paramref name="center"/>.</summary>
    public void DrawTurned(Vector3 center, float degrees)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, center.Z);
        Rlgl.Rotatef(degrees, 0, 1, 0);
        Rlgl.Translatef(-center.X, -center.Y, -center.Z);
        Draw();
        Rlgl.PopMatrix();
    }

    public void Dispose()
    {
        foreach (var mesh in meshes) UnloadMesh(mesh);
        UnloadTexture(atlas);
        MemFree(material.Maps);
    }
}
