using System.Collections.Concurrent;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Timing;

namespace CubeCity.Game.Core;

/// <summary>
/// The pictures the game makes on the CPU: icons, the building view's art and the cards' glyphs painted
/// from shapes, and the group icons decoded from the content's PNG files. Each is made once per process
/// and kept here, and, where the host has a <see cref="PictureCache"/> (the program gives it one in the
/// cache folder), once per build of the game and of what it is made from: a later start reads the file
/// back. The key is the picture's name, the build of the game's assembly (which holds the painting code
/// and its colours) and the bytes a picture is made from (a group icon's PNG file).
/// </summary>
public static class PaintedPictures
{
    [ProcessCache]
    private static readonly ConcurrentDictionary<string, Texture2D> Kept = new();

    /// <summary>The painter's version: the build of the code that paints the pictures and holds their colours.</summary>
    public static Guid PainterVersion { get; } = typeof(PaintedPictures).Module.ModuleVersionId;

    /// <summary>The picture named <paramref name="name"/>, painted by <paramref name="paint"/> if it is neither kept nor on file.</summary>
    public static Texture2D Get(string name, Func<Texture2D> paint) => Kept.GetOrAdd(name, n => Load(n, paint));

    /// <summary>Forgets the pictures kept in this process, so that the next use reads or paints them again.</summary>
    internal static void ForgetForTests() => Kept.Clear();

    /// <summary>
    /// Reads the picture from the host's cache, or paints it (and keeps it there), without keeping it in this
    /// process: for pictures made from <paramref name="source"/> bytes, whose callers keep them.
    /// </summary>
    public static Texture2D Load(string name, Func<Texture2D> paint, ReadOnlySpan<byte> source = default)
    {
        using var phase = StartupTimes.Measure(StartupPhase.Painting);
        var cache = GameHost.HasCurrent ? GameHost.Current.Services.Find<PictureCache>() : null;
        var picture = cache == null ? paint() : cache.GetOrPaint(name, PictureCache.KeyOf(name, PainterVersion, source), paint);
        picture.Name = name;
        return picture;
    }
}
