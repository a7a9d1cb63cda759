using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;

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
            texture = PngDecoder.Decode(GameHost.Current.Resources.LoadBytes(resourceName), resourceName);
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
