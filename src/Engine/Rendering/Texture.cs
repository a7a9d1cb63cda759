using CubeCity.Engine.Hosting;

namespace CubeCity.Engine.Rendering;

public enum TextureFilter
{
    Point,
    Bilinear,
}

/// <summary>
/// A texture the game can draw. CPU textures hold RGBA8 pixels (top row first); render textures are drawn
/// into by cameras. The window backend keeps the GPU copy and reads <see cref="Version"/> to know when to upload.
/// </summary>
public abstract class Texture
{
    private static int nextId;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; set; } = "";

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Backend data (GPU handle); owned by the window backend.</summary>
    public object? BackendData { get; set; }

    public bool IsReleased { get; private set; }

    public virtual void Release() => IsReleased = true;
}

/// <summary>A CPU-readable texture of RGBA8 pixels, row 0 at the top.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, byte[]? pixels = null) : base(width, height)
    {
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
    }

    public byte[] Pixels { get; }

    /// <summary>Grows when <see cref="Apply"/> is called; the backend uploads when it changes.</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;
}

/// <summary>
/// A texture that cameras draw into. Headless it keeps its size and reads back as a blank texture of
/// that size; in the window the backend fills <see cref="ReadPixels"/> from the GPU.
/// </summary>
public sealed class RenderTexture(int width, int height) : Texture(width, height)
{
    /// <summary>Reads the texture's current pixels into a new CPU texture, through the current host's read-back.</summary>
    public Texture2D ReadPixels()
    {
        var copy = new Texture2D(Width, Height);
        ReadPixels(copy.Pixels);
        return copy;
    }

    /// <summary>
    /// Reads the texture's current pixels (RGBA8, rows top to bottom) into the start of <paramref name="pixels"/>,
    /// which must hold at least width × height × 4 bytes: a buffer kept for many read-backs allocates nothing.
    /// </summary>
    public void ReadPixels(byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length < Width * Height * 4) throw new ArgumentException($"a {Width}x{Height} read-back needs {Width * Height * 4} bytes, the buffer has {pixels.Length}", nameof(pixels));
        GameHost.Current.TextureReadBack(this, pixels);
    }
}
