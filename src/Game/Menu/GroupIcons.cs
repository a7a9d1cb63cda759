using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Game.Core;

namespace CubeCity.Game.Menu;

/// <summary>The groups' icons, decoded once from their PNG resources. A missing or unreadable icon is logged once and shows no picture.</summary>
public static class GroupIcons
{
    private static readonly Dictionary<string, Texture2D?> Cache = new(StringComparer.Ordinal);

    public static Texture2D? Get(string resourceName)
    {
        if (string.IsNullOrEmpty(resourceName)) return null;
        if (Cache.TryGetValue(resourceName, out var cached)) return cached;
        Texture2D? texture = null;
        try
        {
            // Decoded once per build and per file, then read back from the picture cache at later starts.
            var png = GameHost.Current.Resources.LoadBytes(resourceName);
            texture = PaintedPictures.Load(resourceName, () => PngDecoder.Decode(png, resourceName), png);
        }
        catch (Exception e)
        {
            GameHost.Current.Log.Warning("cannot load the icon " + resourceName + ": " + e.Message);
        }
        Cache[resourceName] = texture;
        return texture;
    }

    /// <summary>True when a picture (or a known failure) is kept under the name.</summary>
    public static bool Has(string name) => Cache.ContainsKey(name);

    /// <summary>Keeps a picture made by the game (a player's model) under a name that is not a resource.</summary>
    public static void Set(string name, Texture2D? texture) => Cache[name] = texture;

    internal static void ResetForTests() => Cache.Clear();
}
