/*
 * Two readers of the level format are run on the same text and their results compared. Outcome
 * turns a reading into one line of text, either the whole record or the kind of error, and Same
 * fails when the lines of JsonMapper and LevelJsonReader differ. No expected values are written
 * down: the mapping is the reference, so a change in its behaviour changes what the reader must
 * do. Fixed edge cases come first, then deep nesting, a large level and random texts.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using CubeCity.Engine.Json;
using CubeCity.Game.Core;
using CubeCity.Game.Tests.Reliability;

namespace CubeCity.Game.Tests.Core;

/// <summary>
/// The level reader against the engine's JSON object mapping it replaces: on any text both give the same
/// record (the same blocks, fields bit for bit, the same size) or both fail with the same kind of error.
/// </summary>
public sealed class LevelJsonReaderTests
{
    /// <summary>What a reading gave: the record written out field by field, or the kind of its error.</summary>
    private static string Outcome(Func<BlocksCollection> read)
    {
        // Only these two kinds of error count as an outcome; another exception escapes and fails
        // the test by itself.
        BlocksCollection collection;
        try
        {
            collection = read();
        }
        catch (JsonException)
        {
            return "JsonException";
        }
        catch (ArgumentException)
        {
            return "ArgumentException";
        }
        // A null list and an empty one are written differently, so a reader that swaps them is
        // caught.
        var sb = new StringBuilder("size ").Append(collection.size).Append(collection.blocks == null ? " blocks null" : " blocks");
        foreach (var b in collection.blocks ?? [])
        {
            if (b == null)
            {
                sb.Append(" | null");
                continue;
            }
            // Float bits tell -0 from 0 and let NaN match itself, which comparing values would
            // not. A null name and an empty one are written alike, so that difference does not
            // count.
            sb.Append(" | ").Append(BitConverter.SingleToInt32Bits(b.x)).Append(' ').Append(BitConverter.SingleToInt32Bits(b.y))
                .Append(' ').Append(BitConverter.SingleToInt32Bits(b.z)).Append(' ').Append(b.block_id).Append(' ').Append(b.data)
                .Append(" '").Append(b.name ?? "").Append("' ").Append(b.placed).Append(b.blockInfo == null ? "" : " info");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The failing text is printed as JSON so that control characters and lone surrogates show. The
    /// byte reading is left out after an ArgumentException: a lone surrogate has no UTF-8 form and
    /// would be encoded as a replacement character, making it a different text.
    /// </summary>
    private static void Same(string text)
    {
        var expected = Outcome(() => JsonMapper.FromJson<BlocksCollection>(text));
        var actual = Outcome(() => LevelJsonReader.Read(text));
        if (expected != actual) Assert.Fail($"text {JsonSerializer.Serialize(text)}\nmapping: {expected}\nreader:  {actual}");
        // The bytes give what the text gives.
        if (!expected.StartsWith("ArgumentException", StringComparison.Ordinal)) Assert.Equal(actual, Outcome(() => LevelJsonReader.Read(Encoding.UTF8.GetBytes(text))));
    }

    /// <summary>
    /// This text is also the seed for the mutated cases, so it uses each plain field, with a
    /// fraction, a negative number and an exponent among the values.
    /// </summary>
    private const string Valid = """{"blocks":[{"x":5,"y":3,"z":11,"block_id":1,"data":0,"name":"stone","placed":false},{"x":6.5,"y":-2,"z":1e3,"block_id":35,"data":14,"placed":true}],"size":3}""";

    /// <summary>
    /// The cases press on places where a hand-written reader may part from the mapping: repeated
    /// keys, where the last may win or merge, names spelled with escapes, trailing commas,
    /// comments, and numbers at the edge of their type. For example 16777217 is the first whole
    /// number a float cannot hold, and 2147483648 is one past int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(Valid)]
    [InlineData("""{"size":3}""")]
    [InlineData("""{"blocks":null,"size":3}""")]
    [InlineData("""{"blocks":[null,{},null],"size":2}""")]
    [InlineData("""{"blocks":[{"x":1}],"blocks":[{"x":2},{"x":3}],"size":2,"size":4}""")]
    [InlineData("""{"blocks":[{"x":1,"x":7,"name":"a","name":null}]}""")]
    [InlineData("""{"blocks":[{"X":1,"Name":"a","blockInfo":{"name":"stone","id":1},"extra":[1,{"x":[]}],"placed":false}],"other":{"blocks":5}}""")]
    [InlineData("""{"\u0062locks":[{"\u0078":1,"na\u006De":"st\u006Fne","\u0062\u006C\u006F\u0063\u006B\u005F\u0069\u0064":9}],"si\u007Ae":2}""")]
    [InlineData("""{"blocks":[{"x":"NaN","y":"Infinity","z":"-Infinity"}]}""")]
    [InlineData("""{"blocks":[{"x":"\u004EaN"}]}""")]
    [InlineData("""{"blocks":[{"x":"nan"}]}""")]
    [InlineData("""{"blocks":[{"x":"1.5"}]}""")]
    [InlineData("""{"blocks":[{"x":NaN}]}""")]
    [InlineData("""{"blocks":[{"x":1e400}]}""")]
    [InlineData("""{"blocks":[{"x":-1e39,"y":1e-50,"z":3.4028235e38}]}""")]
    [InlineData("""{"blocks":[{"x":-0,"y":0.1,"z":123456789012345678901234567890}]}""")]
    [InlineData("""{"blocks":[{"x":9999999,"y":-9999999,"z":16777217,"block_id":-999999999,"data":999999999}]}""")]
    [InlineData("""{"blocks":[{"x":12345678,"y":-16777217,"block_id":1234567890,"data":-0}]}""")]
    [InlineData("""{"blocks":[{"x":1E2,"y":-0.0,"z":5e0,"block_id":-2147483648,"data":-2147483649}]}""")]
    [InlineData("""{"blocks":[{"block_id":2147483647,"data":-2147483648}]}""")]
    [InlineData("""{"blocks":[{"block_id":2147483648}]}""")]
    [InlineData("""{"blocks":[{"block_id":1.0}]}""")]
    [InlineData("""{"blocks":[{"block_id":1e2}]}""")]
    [InlineData("""{"blocks":[{"block_id":"5"}]}""")]
    [InlineData("""{"blocks":[{"data":null}]}""")]
    [InlineData("""{"blocks":[{"x":null}]}""")]
    [InlineData("""{"blocks":[{"name":5}]}""")]
    [InlineData("""{"blocks":[{"name":"\ud800"}]}""")]
    [InlineData("""{"blocks":[{"name":"\u00e9t\u00e9","placed":true},{"name":"été"},{"name":""}]}""")]
    [InlineData("""{"blocks":[{"placed":1}]}""")]
    [InlineData("""{"blocks":[{"placed":"true"}]}""")]
    [InlineData("""{"blocks":[[1]]}""")]
    [InlineData("""{"blocks":[5]}""")]
    [InlineData("""{"blocks":{"x":1}}""")]
    [InlineData("""{"blocks":"many","size":3}""")]
    [InlineData("""{"size":"3"}""")]
    [InlineData("""{"size":null}""")]
    [InlineData("""{"size":2.5}""")]
    [InlineData("""{"size":3,}""")]
    [InlineData("""{"blocks":[{"x":1,},],}""")]
    [InlineData("/* a level */ {\"blocks\":[ // the only block\n{\"x\":1 /* here */}],\"size\":2} // end")]
    [InlineData("""{"size":3} {"size":4}""")]
    [InlineData("""{"size":3} x""")]
    [InlineData("""{"size":3}""" + "\n\t ")]
    [InlineData("\uFEFF{\"size\":3}")]
    [InlineData("{\"size\":3,\"name\":\"\uD800\"}")]
    [InlineData("""{"\ud800":1,"size":2}""")]
    [InlineData("null")]
    [InlineData(" null ")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("[1,2,3]")]
    [InlineData("\"level\"")]
    [InlineData("5")]
    [InlineData("{")]
    [InlineData("""{"blocks":[{"x":1""")]
    [InlineData("""{"blocks":[{"x":1}""")]
    [InlineData("""{'size':3}""")]
    [InlineData("""{size:3}""")]
    public void GivesWhatTheMappingGives(string text) => Same(text);

    [Fact]
    public void NestingAsDeepAsTheMappingAllows()
    {
        // Three levels already surround the nested arrays (object, list, block), so 61 brackets
        // make 64 in all, the default limit of System.Text.Json. The depths run from just under it
        // to just over it.
        foreach (var depth in new[] { 60, 61, 62, 63, 64, 65 })
            Same("{\"blocks\":[{\"extra\":" + new string('[', depth) + new string(']', depth) + "}]}");
    }

    [Fact]
    public void AManyBlockLevelAndItsProgress()
    {
        var text = TestResources.Row(3, 10_000);
        Same(text);
        var shares = new List<float>();
        // The callback collects the shares reported during reading; a level of 10,000 blocks is
        // long enough for two reports.
        var read = LevelJsonReader.Read(text, shares.Add);
        Assert.Equal(10_000, read.blocks.Count);
        // The exact shares depend on where in the text a report falls, so they are rounded to one
        // decimal.
        Assert.Equal([0.4f, 0.8f], shares.Select(s => MathF.Round(s, 1)));
        // The list is made at about the size it needs.
        Assert.InRange(read.blocks.Capacity, 10_000, 11_000);
    }

    [Fact]
    public void RandomAndMutatedTexts()
    {
        // Mutations of valid levels stay close to the format and so reach the field-level branches
        // that random text rarely gets to. Same throws on a difference, which Sample takes as a
        // failed case.
        Gen.OneOf(Fuzz.Text, Fuzz.Mutated(Valid), Fuzz.Mutated(TestResources.Row(2, 3)))
            .Sample(Same, iter: 20_000, threads: 1);
    }
}
