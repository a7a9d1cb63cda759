using CubeCity.Engine.Json;

namespace CubeCity.Game.Core;

/// <summary>
/// JSON arrays wrapped in an object with one key, "Items": the object mapping reads and writes
/// objects only, not bare arrays.
/// </summary>
public static class JsonHelper
{
    /// <summary>
    /// The array under "Items" of a text like {"Items": [ … ]}; null when the text has no
    /// "Items". Malformed JSON throws <see cref="System.Text.Json.JsonException"/>.
    /// </summary>
    public static T[]? FromJson<T>(string json) => JsonMapper.FromJson<Wrapper<T>>(json).Items;

    /// <summary>Writes {"Items": [ … ]}, indented over several lines when <paramref name="prettyPrint"/> is true.</summary>
    public static string ToJson<T>(T[] array, bool prettyPrint = false) =>
        JsonMapper.ToJson(new Wrapper<T> { Items = array }, prettyPrint);

    public sealed class Wrapper<T>
    {
        public T[]? Items;
    }
}
