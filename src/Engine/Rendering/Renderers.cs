using System.Numerics;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Rendering.Mesh"/> (the unit cube unless set) with a material at the object's transform. Setting the mesh, material or tint
/// counts as a world change, so a backend that keeps merged meshes between frames looks again.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Mesh mesh = Mesh.Cube;
    private Material? material;
    private Color tint = Color.White;

    public Mesh Mesh
    {
        get => mesh;
        set
        {
            if (mesh == value) return;
            mesh = value;
            Changed();
        }
    }

    /// <summary>The material; none draws the engine's fallback look.</summary>
    public Material? Material
    {
        get => material;
        set
        {
            if (material == value) return;
            material = value;
            Changed();
        }
    }

    /// <summary>A tint multiplied with the material colour.</summary>
    public Color Tint
    {
        get => tint;
        set
        {
            if (tint == value) return;
            tint = value;
            Changed();
        }
    }

    /// <summary>Backend data (batching); owned by the window backend.</summary>
    public object? BackendData { get; set; }

    private void Changed()
    {
        // Set before the renderer is added to an object (an initializer), there is nothing to tell.
        if (IsAlive)
        {
            Host.World.NoteChange();
            Host.World.Renderers.Note(this);
        }
    }
}

/// <summary>A textured quad in the world, drawn in order of <see cref="SortingOrder"/> after opaque meshes; it writes no depth, so the order alone decides which of two pictures is in front.</summary>
public sealed class SpriteRenderer : Component
{
    public Texture? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>World units per sprite: the quad is Size.X by Size.Y before the transform's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public int SortingOrder { get; set; }

    /// <summary>Turns the quad to face the camera.</summary>
    public bool Billboard { get; set; }
}

/// <summary>The scene's directional light with an ambient term.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public Color Ambient { get; set; } = new(0.55f, 0.58f, 0.65f);
}
