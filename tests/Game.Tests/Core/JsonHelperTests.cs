/*
 * JsonHelper is checked as a pair of calls that write an array as an object with an Items key and
 * read it back. The wrapper gives the text an object at its root, and its key must match exactly.
 * A missing or null list reads as null, an empty one as an empty array, and broken text throws.
 */
using System.Numerics;
using System.Text.Json;
using CubeCity.Game.Core;

namespace CubeCity.Game.Tests.Core;

public sealed class JsonHelperTests
{
    /// <summary>
    /// The data sits in public fields, not properties, so the round trip also shows that fields are
    /// mapped.
    /// </summary>
    public sealed class Group
    {
        public string name = "";
        public int levelsToUnlock;
        public List<string> levels = [];
        public Vector3 pos;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ArraysRoundTripThroughTheItemsWrapper(bool prettyPrint)
    {
        // The second group leaves out levels and pos to show that defaults survive, and its name
        // holds quotes and non-ASCII letters that need correct escaping.
        Group[] groups =
        [
            new() { name = "Village", levelsToUnlock = 0, levels = ["result1", "result12"], pos = new Vector3(1, 2.5f, -3) },
            new() { name = "Ünïcode \"quoted\"", levelsToUnlock = 5 },
        ];

        var json = JsonHelper.ToJson(groups, prettyPrint);
        Assert.StartsWith("{", json);
        Assert.Contains("\"Items\"", json);
        // A line break appears only in the pretty form, so it tells the two apart.
        Assert.Equal(prettyPrint, json.Contains('\n'));

        var back = JsonHelper.FromJson<Group>(json);
        Assert.NotNull(back);
        Assert.Equal(2, back.Length);
        Assert.Equal(["result1", "result12"], back[0].levels);
        Assert.Equal(new Vector3(1, 2.5f, -3), back[0].pos);
        Assert.Equal("Ünïcode \"quoted\"", back[1].name);
        Assert.Equal(5, back[1].levelsToUnlock);
        Assert.Empty(back[1].levels);
    }

    /// <summary>
    /// Keys are case-sensitive: "items" is skipped as unknown, which leaves the same null as an
    /// empty object.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"items\":[{\"name\":\"wrong case\"}]}")]
    [InlineData("{\"Items\":null}")]
    public void ATextWithoutItemsGivesNoArray(string json) => Assert.Null(JsonHelper.FromJson<Group>(json));

    [Fact]
    public void EmptyItemsAndMalformedText()
    {
        Assert.Equal([], JsonHelper.FromJson<Group>("{\"Items\":[]}")!);
        Assert.Equal("{\"Items\":[]}", JsonHelper.ToJson(Array.Empty<int>(), prettyPrint: false));
        Assert.ThrowsAny<JsonException>(() => JsonHelper.FromJson<Group>("{\"Items\":[{\"name\":"));
    }
}
