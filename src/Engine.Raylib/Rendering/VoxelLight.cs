using System.Numerics;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>
/// The scene's one directional light with an ambient that is a little brighter from the sky than
/// from the ground and a faint horizon fill. The same formula is baked into the
/// vertex colours of merged meshes and evaluated by the lit shader for moving cubes, so a cube looks
/// the same in flight and after it lands.
/// </summary>
public sealed record VoxelLight
{
    /// <summary>Direction towards the light (normalised on use). The default comes from above, a little right and front, so top, right and front faces differ.</summary>
    public Vector3 Direction { get; init; } = new(0.35f, 1f, 0.55f);

    /// <summary>Brightness every face gets.</summary>
    public float Ambient { get; init; } = 0.52f;

    /// <summary>Extra ambient for faces that look up, taken away from faces that look down.</summary>
    public float SkyAmbient { get; init; } = 0.08f;

    /// <summary>Strength of the directional light.</summary>
    public float Diffuse { get; init; } = 0.5f;

    /// <summary>Direction of a faint horizon fill opposite the light, so the two shaded sides differ too.</summary>
    public Vector3 FillDirection { get; init; } = new(-1f, 0f, -0.45f);

    public float Fill { get; init; } = 0.12f;

    public static VoxelLight Default { get; } = new();

    public Vector3 NormalizedDirection => Vector3.Normalize(Direction);

    public Vector3 NormalizedFillDirection => FillDirection == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(FillDirection);

    /// <summary>Brightness, clamped to 0..1, of a surface with unit normal <paramref name="n"/>.</summary>
    public float Shade(Vector3 n)
    {
        float s = Ambient + SkyAmbient * n.Y + Diffuse * MathF.Max(0f, Vector3.Dot(n, NormalizedDirection))
            + Fill * MathF.Max(0f, Vector3.Dot(n, NormalizedFillDirection));
        return Math.Clamp(s, 0f, 1f);
    }
}
