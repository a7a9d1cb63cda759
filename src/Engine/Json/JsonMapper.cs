using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace CubeCity.Engine.Json;

/// <summary>
/// Maps JSON objects to plain records with the public field names as keys: missing keys keep
/// the record's initial value, unknown keys are ignored, nested records, lists and arrays are
/// mapped, and 3-vectors are written as {"x","y","z"}. Safe to call from worker threads.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions Compact = Create(indented: false);
    private static readonly JsonSerializerOptions Pretty = Create(indented: true);

    private static JsonSerializerOptions Create(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new Vector2Converter());
        return options;
    }

    /// <summary>Reads a JSON object into a new T; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T FromJson<T>(string json)
    {
        var value = JsonSerializer.Deserialize<T>(json, Compact);
        return value ?? throw new JsonException("JSON text holds no object");
    }

    /// <summary>The same from UTF-8 bytes read from <paramref name="utf8Json"/> (read in pieces, so a stream that counts what it gives out tells how far the mapping is).</summary>
    public static T FromJson<T>(Stream utf8Json)
    {
        var value = JsonSerializer.Deserialize<T>(utf8Json, Compact);
        return value ?? throw new JsonException("JSON text holds no object");
    }

    public static string ToJson<T>(T value, bool prettyPrint = false) =>
        JsonSerializer.Serialize(value, prettyPrint ? Pretty : Compact);

    /// <summary>Reads an object of numeric fields named by single letters ("x", "y", "z"); other keys are skipped.</summary>
    private static void ReadComponents(ref Utf8JsonReader reader, scoped Span<float> into, string names)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("vector must be an object");
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString();
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number || key is not { Length: 1 })
            {
                reader.Skip();
                continue;
            }
            var i = names.IndexOf(key[0]);
            if (i >= 0) into[i] = reader.GetSingle();
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[3];
            ReadComponents(ref reader, v, "xyz");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[2];
            ReadComponents(ref reader, v, "xy");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteEndObject();
        }
    }
}
