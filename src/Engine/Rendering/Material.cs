namespace CubeCity.Engine.Rendering;

/// <summary>A surface look: a name (block kinds are matched by it), a colour and an optional texture.</summary>
public sealed class Material(string name, Color color, Texture2D? texture = null)
{
    public string Name { get; set; } = name;

    public Color Color { get; set; } = color;

    public Texture2D? Texture { get; set; } = texture;

    /// <summary>Draws without lighting (icons, coins' glow).</summary>
    public bool Unlit { get; set; }

    public override string ToString() => Name;
}
