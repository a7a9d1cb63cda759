using System.Collections.Concurrent;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Timing;

namespace CubeCity.Game.App;

/// <summary>
/// The pictures the game paints on the CPU from shapes (icons, the building view's art, the cards' glyphs):
/// each is painted once per process and kept here, and, where the host has a <see cref="PictureCache"/>
/// (the program gives it one in the cache folder), once per build of the game: a later start reads the
/// file back. Their shapes and colours are all in the game's code, so the key is the picture's name and
/// the build of the game's assembly that paints it; a picture painted from other bytes passes them too.
/// </summary>
public static class PaintedPictures
{
    private static readonly ConcurrentDictionary<string, Texture2D> Kept = new();

    /// <summary>The painter's version: the build of the code that paints the pictures and holds their colours.</summary>
    public static Guid PainterVersion { get; } = typeof(PaintedPictures).Module.ModuleVersionId;

    /// <summary>The picture named <paramref name="name"/>, painted by <paramref name="paint"/> if it is neither kept nor on file.</summary>
    public static Texture2D Get(string name, Func<Texture2D> paint) => Kept.GetOrAdd(name, n => Load(n, paint));

    /// <summary>Forgets the pictures kept in this process, so that the next use reads or paints them again.</summary>
    internal static void ForgetForTests() => Kept.Clear();

    /// <summary>Reads the picture from the host's cache, or paints it (and keeps it there).</summary>
    public static Texture2D Load(string name, Func<Texture2D> paint, ReadOnlySpan<byte> source = default)
    {
        using var phase = StartupTimes.Measure(StartupPhase.Painting);
        var cache = GameHost.HasCurrent ? GameHost.Current.Services.Find<PictureCache>() : null;
        var picture = cache == null ? paint() : cache.GetOrPaint(name, PictureCache.KeyOf(name, PainterVersion, source), paint);
        picture.Name = name;
        return picture;
    }
}
