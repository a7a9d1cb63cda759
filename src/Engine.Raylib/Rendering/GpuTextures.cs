using CubeCity.Engine.Raylib.Drawing;
using CubeCity.Engine.Timing;
using Raylib_cs;
using static Raylib_cs.Raylib;
using E = CubeCity.Engine.Rendering;

namespace CubeCity.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of the engine's textures. CPU textures are uploaded on first use and again when their
/// version changes; render textures get a raylib render target of their size. Released textures
/// free their GPU copy at the next <see cref="Sweep"/>.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    private readonly List<E.Texture> live = [];

    /// <summary>The GPU texture to draw an engine texture with.</summary>
    public Texture2D Get(E.Texture texture) => texture switch
    {
        E.RenderTexture rt => TargetOf(rt).Texture,
        E.Texture2D t => Upload(t),
        _ => Textures.White,
    };

    /// <summary>The render target behind an engine render texture.</summary>
    public RenderTarget TargetOf(E.RenderTexture texture)
    {
        if (texture.BackendData is RenderTarget target) return target;
        target = new RenderTarget(texture.Width, texture.Height);
        texture.BackendData = target;
        live.Add(texture);
        return target;
    }

    /// <summary>Reads a render texture's pixels back into the start of <paramref name="pixels"/> (rows top to bottom).</summary>
    public void ReadBack(E.RenderTexture texture, byte[] pixels) => TargetOf(texture).ReadPixels(pixels);

    /// <summary>Frees the GPU copies of textures the game has released.</summary>
    public void Sweep()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var t = live[i];
            if (!t.IsReleased) continue;
            Free(t);
            live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var t in live) Free(t);
        live.Clear();
    }

    private Texture2D Upload(E.Texture2D texture)
    {
        if (texture.BackendData is Uploaded up)
        {
            if (up.Version != texture.Version)
            {
                unsafe
                {
                    using var phase = StartupTimes.Measure(StartupPhase.Upload);
                    fixed (byte* p = texture.Pixels) UpdateTexture(up.Texture, p);
                }
                texture.BackendData = up with { Version = texture.Version };
            }
            return up.Texture;
        }
        var gpu = Textures.FromPixels(texture.Width, texture.Height, texture.Pixels, texture.Filter == E.TextureFilter.Point);
        texture.BackendData = new Uploaded(gpu, texture.Version);
        live.Add(texture);
        return gpu;
    }

    private static void Free(E.Texture t)
    {
        switch (t.BackendData)
        {
            case Uploaded up:
                UnloadTexture(up.Texture);
                break;
            case RenderTarget target:
                target.Dispose();
                break;
        }
        t.BackendData = null;
    }

    private sealed record Uploaded(Texture2D Texture, int Version);
}
