/*
 * Checks how JsonMapper fills and writes objects with public fields, including nested objects,
 * lists, arrays and vectors. Record supplies initial values that show whether a field was read
 * from the text or left alone.
 */
using System.Numerics;
using System.Text.Json;
using CubeCity.Engine.Json;

namespace CubeCity.Engine.Tests.Json;

public sealed class JsonMapperTests
{
    private sealed class Record
    {
        /// <summary>
        /// Not zero, so a skipped key can be told from a field reset to its default.
        /// </summary>
        public int count = 7;
        public string name = "initial";
        public float ratio;
        public bool flag;
        public Vector3 position;
        public List<Child> children = [];
        public int[] numbers = [];
    }

    private sealed class Child
    {
        public string id = "";
    }

    [Fact]
    public void Missing_keys_keep_initial_values_and_unknown_keys_are_ignored()
    {
        var r = JsonMapper.FromJson<Record>("""{"name":"x","unknown":{"deep":[1,2]},"position":{"x":1,"y":2.5,"z":-3},"children":[{"id":"a"},{"id":"b"}],"numbers":[4,5]}""");
        Assert.Equal(7, r.count);
        Assert.Equal("x", r.name);
        Assert.Equal(new Vector3(1, 2.5f, -3), r.position);
        Assert.Equal(["a", "b"], r.children.Select(c => c.id));
        Assert.Equal([4, 5], r.numbers);
    }

    [Fact]
    public void Round_trips_compact_and_pretty()
    {
        var r = new Record { count = 3, ratio = 0.1f, flag = true, position = new Vector3(1, 2, 3), children = [new Child { id = "c" }] };
        var compact = JsonMapper.ToJson(r);
        var pretty = JsonMapper.ToJson(r, prettyPrint: true);
        Assert.DoesNotContain("\n", compact);
        Assert.Contains("\n", pretty);
        Assert.Contains("\"position\":{\"x\":1,\"y\":2,\"z\":3}", compact);
        foreach (var text in new[] { compact, pretty })
        {
            var back = JsonMapper.FromJson<Record>(text);
            // Compared without a tolerance: the text must carry enough digits to give back the
            // same float.
            Assert.Equal(0.1f, back.ratio);
            Assert.True(back.flag);
            Assert.Equal("c", back.children.Single().id);
        }
    }

    /// <summary>
    /// The text "null" is valid JSON, but it yields no object, so it must raise the same kind of
    /// exception as broken text instead of returning null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"count\":")]
    [InlineData("null")]
    public void Malformed_text_is_an_error_for_the_caller(string text) =>
        Assert.ThrowsAny<JsonException>(() => JsonMapper.FromJson<Record>(text));
}
