namespace CubeCity.Engine.Storage;

/// <summary>The kind of value a key holds. The numbers are written to the store file: never renumber.</summary>
internal enum StoreValueKind
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One typed value of the key-value store.</summary>
internal readonly record struct StoreValue(StoreValueKind Kind, int Int, float Float, string? String)
{
    public static StoreValue OfInt(int value) => new(StoreValueKind.Int, value, 0f, null);

    public static StoreValue OfFloat(float value) => new(StoreValueKind.Float, 0, value, null);

    public static StoreValue OfString(string value) => new(StoreValueKind.String, 0, 0f, value);
}

/// <summary>
/// The in-memory table behind both stores: typed values by key. Reading a key with another
/// type than it was written with gives the reader's default.
/// </summary>
internal sealed class StoreValues
{
    private readonly Dictionary<string, StoreValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public IEnumerable<KeyValuePair<string, StoreValue>> All => values;

    public int GetInt(string key, int defaultValue) =>
        values.TryGetValue(Check(key), out var v) && v.Kind == StoreValueKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        values.TryGetValue(Check(key), out var v) && v.Kind == StoreValueKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        values.TryGetValue(Check(key), out var v) && v.Kind == StoreValueKind.String ? v.String ?? "" : defaultValue;

    public bool Has(string key) => values.ContainsKey(Check(key));

    public void Set(string key, StoreValue value) => values[Check(key)] = value;

    /// <summary>Removes the key; false when it was not there.</summary>
    public bool Delete(string key) => values.Remove(Check(key));

    public void Clear() => values.Clear();

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}

/// <summary>
/// A key-value store that lives only in memory, with the same semantics as the file store
/// (typed keys, the reader's default on a type mismatch). Tests and benchmarks use it.
/// </summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly StoreValues values = new();

    /// <summary>How many times <see cref="Flush"/> was called (tests check that the frame loop saves).</summary>
    public int FlushCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => values.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => values.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => values.GetString(key, defaultValue);

    public void SetInt(string key, int value) => values.Set(key, StoreValue.OfInt(value));

    public void SetFloat(string key, float value) => values.Set(key, StoreValue.OfFloat(value));

    // A null string (possible from code without nullable checks) is kept as "", as it would read back.
    public void SetString(string key, string value) => values.Set(key, StoreValue.OfString(value ?? ""));

    public bool HasKey(string key) => values.Has(key);

    public void DeleteKey(string key) => values.Delete(key);

    public void Flush() => FlushCount++;
}
