using System.Text;
using CsCheck;

namespace CubeCity.Game.Tests.Reliability;

/// <summary>
/// Generators of outside input for the readers' properties: random text, JSON-like token soup, random
/// bytes, and mutations of a valid input (bytes flipped, cut, duplicated, tokens spliced in).
/// </summary>
internal static class Fuzz
{
    /// <summary>How many inputs each property tries by default, the seed they come from, and the bound after which a reader counts as hung.</summary>
    public const int DefaultCount = 50_000;
    public const ulong DefaultSeed = 3325;
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(30);

    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", " ", "\n", "null", "true", "false", "0", "-1", "1.5", "1e400", "-1e400",
        "NaN", "Infinity", "2147483648", "-2147483649", "99999999999999999999", "\"\\u0000\"", "\"\\ud800\"", "\"é\"",
        "\"blocks\"", "\"size\"", "\"x\"", "\"y\"", "\"z\"", "\"block_id\"", "\"data\"", "\"name\"", "\"placed\"",
        "\"blocksInfos\"", "\"id\"", "\"Items\"", "\"mapsIds\"", "\"levelName\"", "\"minMaxPos\"", "\"centerPos\"",
        "\"result1\"", "result1:", "12", ":-3", "a,b",
    ];

    /// <summary>Any text: random characters, or a soup of JSON tokens and the readers' own keys.</summary>
    public static readonly Gen<string> Text = Gen.Frequency(
        (1, Gen.String),
        (3, Gen.OneOf(Tokens).Array[0, 60].Select(string.Concat)));

    public static readonly Gen<byte[]> Bytes = Gen.Byte.Array[0, 400];

    /// <summary>The text with 1 to 6 edits: a character replaced, a piece cut out or doubled, a token put in, the end cut off.</summary>
    public static Gen<string> Mutated(string valid) =>
        Gen.Select(Gen.Int[0, 4], Gen.Int[0, 1 << 20], Gen.Int[1, 40], Gen.OneOf(Tokens)).Array[1, 6].Select(edits =>
        {
            var s = new StringBuilder(valid);
            foreach (var (kind, at, length, token) in edits)
            {
                var pos = s.Length == 0 ? 0 : at % s.Length;
                var len = Math.Min(length, s.Length - pos);
                switch (kind)
                {
                    case 0: if (s.Length > 0) s[pos] = (char)(' ' + at % 95); break;
                    case 1: s.Remove(pos, len); break;
                    case 2: s.Insert(pos, s.ToString(pos, len)); break;
                    case 3: s.Insert(pos, token); break;
                    default: s.Length = pos; break;
                }
            }
            return s.ToString();
        });

    /// <summary>The bytes with 1 to 6 edits: a byte set, a run cut out or doubled, the end cut off.</summary>
    public static Gen<byte[]> Mutated(byte[] valid) =>
        Gen.Select(Gen.Int[0, 3], Gen.Int[0, 1 << 20], Gen.Int[1, 16], Gen.Byte).Array[1, 6].Select(edits =>
        {
            var b = new List<byte>(valid);
            foreach (var (kind, at, length, value) in edits)
            {
                var pos = b.Count == 0 ? 0 : at % b.Count;
                var len = Math.Min(length, b.Count - pos);
                switch (kind)
                {
                    case 0: if (b.Count > 0) b[pos] = value; break;
                    case 1: b.RemoveRange(pos, len); break;
                    case 2: b.InsertRange(pos, b.GetRange(pos, len)); break;
                    default: b.RemoveRange(pos, b.Count - pos); break;
                }
            }
            return b.ToArray();
        });

    /// <summary>
    /// Runs the reader over <paramref name="count"/> generated inputs on one thread (the game's readers
    /// share process-wide tables): only the documented exceptions may come out, and the whole run must
    /// end well within <see cref="HangLimit"/>. The inputs come from a fixed seed (printed; set
    /// CUBECITY_FUZZ_SEED to try others), so a run is repeatable and a failure names the input that made it.
    /// Returns the number of inputs tried.
    /// </summary>
    public static long Check<T>(string what, Gen<T> gen, Action<T> read, params Type[] documented) =>
        Check(what, gen, read, DefaultCount, documented);

    public static long Check<T>(string what, Gen<T> gen, Action<T> read, int count, params Type[] documented)
    {
        var seed = ulong.TryParse(Environment.GetEnvironmentVariable("CUBECITY_FUZZ_SEED"), out var s) ? s : DefaultSeed;
        long tried = 0;
        var run = Task.Run(() =>
        {
            for (var i = 0; i < count; i++)
            {
                // One generator state per input, from the seed and the input's number: input i is the same
                // in every run whatever the inputs before it did.
                var input = gen.Generate(new PCG((uint)i, seed), null, out _);
                tried++;
                try
                {
                    read(input);
                }
                catch (Exception e) when (documented.Any(t => t.IsInstanceOfType(e)))
                {
                }
                catch (Exception e)
                {
                    throw new InvalidOperationException($"{what}: input {i} of seed {seed} ({Describe(input)}) threw {e.GetType().Name}", e);
                }
            }
        });
        Assert.True(run.Wait(HangLimit), what + ": the reader did not return within " + HangLimit.TotalSeconds + " s");
        Console.WriteLine($"fuzz {what}: {tried} inputs, seed {seed}");
        return tried;
    }

    private static string Describe<T>(T input) => input switch
    {
        string text => text.Length > 200 ? "text " + text[..200] + "…" : "text " + text,
        byte[] bytes => "bytes " + Convert.ToHexString(bytes.AsSpan(0, Math.Min(bytes.Length, 100))),
        _ => input?.ToString() ?? "null",
    };
}
