/*
 * Checks the level sorting tool from its lists through the file format to the scene with its keys.
 * LevelsGroupsSortingData collects level names in twelve lists and turns them into JSON, which
 * GroupsFile wraps in a binary frame and writes under a project folder. The scene tests start with
 * Open, then act through Decide or Press, which also run the frames a decision needs. The lists
 * and the level index are static, so they outlive a scene and have to be reset before a test
 * relies on them.
 */
using System.Numerics;
using System.Text;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Building;
using CubeCity.Game.Tools;

namespace CubeCity.Game.Tests.Tools;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static game state needs.
/// </summary>
[Collection("GameHost")]
public sealed class SortingToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each its own folder.
    /// Nothing creates it here: saving has to make the folders it needs.
    /// </summary>
    private readonly string project = Path.Combine(Path.GetTempPath(), "cubecity-sorting-" + Guid.NewGuid().ToString("N"));
    private GameHost? host;

    public void Dispose()
    {
        // The host goes first, so that the game has ended before its project folder is deleted.
        host?.Dispose();
        if (Directory.Exists(project)) Directory.Delete(project, recursive: true);
    }

    /// <summary>
    /// The 22 bytes expected in front of the text length. After them come the length, the UTF-8
    /// text and a closing byte 11.
    /// </summary>
    private static readonly byte[] Header = [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0];

    [Fact]
    public void Two_village_names_and_eleven_empty_lists_save_as_the_exact_bytes()
    {
        Game.App.GameStatics.ResetForTests();
        LevelsGroupsSortingData.AppendLevel(0, "result5");
        LevelsGroupsSortingData.AppendLevel(0, "result9");
        // The valid list indices are 0 to 11. Both 12 and -1 must be ignored without an exception,
        // so "result1" may not appear in the JSON.
        LevelsGroupsSortingData.AppendLevel(12, "result1");
        LevelsGroupsSortingData.AppendLevel(-1, "result1");

        var json = LevelsGroupsSortingData.BuildJson();
        var expected = "{\n  \"Items\": [\n    \"result5,result9\"" + string.Concat(Enumerable.Repeat(",\n    \"\"", 11)) + "\n  ]\n}";
        Assert.Equal(expected, json.ReplaceLineEndings("\n"));
        Assert.Equal(12, LevelsGroupsSortingData.groups.Length);

        var text = Encoding.UTF8.GetBytes(json);
        // The bytes built below hold exactly two length bytes, which is right only for lengths
        // from 128 to 16383.
        Assert.InRange(text.Length, 128, 16383);
        // The low seven bits go first with the high bit set to say that more follows, then the
        // rest. A length of 130 gives 0x82, 0x01.
        byte[] bytes = [.. Header, (byte)(text.Length & 0x7F | 0x80), (byte)(text.Length >> 7), .. text, 11];
        Assert.Equal(bytes, GroupsFile.Encode(json));
        Assert.Equal(json, GroupsFile.Decode(bytes));
    }

    /// <summary>
    /// The cases sit on both sides of the lengths where another byte is needed. For 300000 the
    /// groups are 96, 39 and 18, since 96 + 39 × 128 + 18 × 16384 = 300000; the first two gain the
    /// high bit and become 0xE0 and 0xA7.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x00 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(16383, new byte[] { 0xFF, 0x7F })]
    [InlineData(16384, new byte[] { 0x80, 0x80, 0x01 })]
    [InlineData(300000, new byte[] { 0xE0, 0xA7, 0x12 })]
    public void The_text_length_takes_seven_bits_a_byte_lowest_group_first(int length, byte[] prefix)
    {
        // The letter takes one byte in UTF-8, so the string's length is also the byte count in the
        // prefix.
        var json = new string('a', length);
        var bytes = GroupsFile.Encode(json);
        Assert.Equal(Header, bytes[..Header.Length]);
        Assert.Equal(prefix, bytes[Header.Length..(Header.Length + prefix.Length)]);
        Assert.Equal(Header.Length + prefix.Length + length + 1, bytes.Length);
        Assert.Equal(11, bytes[^1]);
        Assert.Equal(json, GroupsFile.Decode(bytes));
    }

    [Fact]
    public void A_damaged_file_is_refused_with_a_reason_never_read_past_its_end()
    {
        // The accented letter takes two bytes, so one of the cuts falls in the middle of a
        // character.
        var good = GroupsFile.Encode("{\"Items\":[\"é\"]}");
        for (var cut = 0; cut < good.Length; cut++)
            Assert.Throws<InvalidDataException>(() => GroupsFile.Decode(good.AsSpan(0, cut)));
        // These positions cover parts of the header and the closing byte. Flipping one bit in a
        // fresh copy leaves a single fault per attempt.
        foreach (var at in new[] { 0, 1, 5, 9, 13, 17, 18, good.Length - 1 })
        {
            var bad = (byte[])good.Clone();
            bad[at] ^= 0x40;
            Assert.Throws<InvalidDataException>(() => GroupsFile.Decode(bad));
        }
        // Bytes after the closing one are refused as well, so a file must have exactly the length
        // it declares.
        Assert.Throws<InvalidDataException>(() => GroupsFile.Decode([.. good, 0]));
        // Five groups of ones make 2^35 - 1, more than an int holds. Decoding must refuse it
        // instead of wrapping around or reserving that much memory.
        byte[] hugeLength = [.. Header, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F, 11];
        Assert.Throws<InvalidDataException>(() => GroupsFile.Decode(hugeLength));
    }

    /// <summary>
    /// The names try a parent folder, an absolute path, a missing number, an extra extension,
    /// another prefix and an empty string. Assert.Throws wants exactly ArgumentException, so a
    /// derived type would fail too.
    /// </summary>
    [Theory]
    [InlineData("../groupsInfo1.json")]
    [InlineData("groupsInfo1.json/../../escape.json")]
    [InlineData("/tmp/groupsInfo1.json")]
    [InlineData("groupsInfoX.json")]
    [InlineData("groupsInfo1.json.sh")]
    [InlineData("other1.json")]
    [InlineData("")]
    public void Only_a_name_made_of_the_prefix_and_a_number_is_written(string name)
    {
        Assert.Throws<ArgumentException>(() => GroupsFile.Save(project, name, "{}"));
        // Empty folders are tolerated, files are not. The existence check comes first because
        // listing a missing folder would throw.
        Assert.False(Directory.Exists(project) && Directory.EnumerateFileSystemEntries(project, "*", SearchOption.AllDirectories).Any(File.Exists));
    }

    [Fact]
    public void A_save_replaces_the_file_whole_and_a_failed_save_leaves_the_old_one()
    {
        // The first text is longer than the second, so a save that wrote over the old bytes
        // without shortening the file would leave a tail and fail to decode.
        var path = GroupsFile.Save(project, GroupsFile.FileName(1116), "{\"Items\":[\"first,longer,text\"]}");
        Assert.Equal(Path.Combine(Path.GetFullPath(project), "Assets", "_main", "groupsInfo1116.json"), path);
        GroupsFile.Save(project, GroupsFile.FileName(1116), "{}");
        Assert.Equal("{}", GroupsFile.Decode(File.ReadAllBytes(path)));

        var before = File.ReadAllBytes(path);
        // A folder where the temporary file would go makes the write fail before the old file is touched.
        var blocker = Path.Combine(Path.GetDirectoryName(path)!, ".groupsInfo1116.json." + Environment.ProcessId + ".tmp");
        Directory.CreateDirectory(blocker);
        // Which of the two exceptions a blocked write raises depends on the platform, so the
        // exception is recorded and both types are accepted.
        var failure = Record.Exception(() => GroupsFile.Save(project, GroupsFile.FileName(1116), "{\"Items\":[\"new\"]}"));
        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());
        Assert.Equal(before, File.ReadAllBytes(path));
        Directory.Delete(blocker);
        // With the blocker gone the saved file must be the sole entry, which shows that neither
        // save left a temporary file behind.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!));
    }

    /// <summary>Scene 4 on the building fixture's levels, starting at the first level name.</summary>
    private LevelsSortToGroup Open(int index = 0)
    {
        // The reset puts the level index back to 1116, so it has to come before the index is set,
        // and the index before the scene loads and picks its level.
        Game.App.GameStatics.ResetForTests();
        host = HeadlessHost.Create(resources: BuildingFixture.Resources());
        GameScenes.Register(host, new GameOptions { SortingProjectDirectory = project });
        LevelsSortToGroup.lastLoadedLevelIndex = index;
        host.Scenes.LoadSceneNow(SortingScene.Index);
        host.Step();
        return Objects.FindObjectOfType<LevelsSortToGroup>()!;
    }

    /// <summary>
    /// Runs a decision and two frames, then looks the tool up again. Callers go on with the
    /// returned object, not with the one they decided on.
    /// </summary>
    private LevelsSortToGroup Decide(Action decide)
    {
        decide();
        host!.Step();
        host.Step();
        return Objects.FindObjectOfType<LevelsSortToGroup>()!;
    }

    /// <summary>
    /// The keys go down together within one frame, so Control counts as held when S arrives. They
    /// are released afterwards so that the next call is a new press.
    /// </summary>
    private void Press(params Key[] keys)
    {
        foreach (var k in keys) host!.Input.Keyboard.PostKeyDown(k);
        host!.Step();
        foreach (var k in keys) host.Input.Keyboard.PostKeyUp(k);
        host.Step();
        host.Step();
    }

    /// <summary>Where the object's forward points, in degrees about the vertical.</summary>
    private static float Heading(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180 / MathF.PI;

    private static string Zeros(int n) => string.Join(" ", Enumerable.Repeat("0", n));

    [Fact]
    public void Set_aside_and_skip_both_show_the_next_level_and_the_counters_never_show_the_set_aside_list()
    {
        // A new process starts sorting at level 1116.
        Game.App.GameStatics.ResetForTests();
        Assert.Equal(1116, LevelsSortToGroup.lastLoadedLevelIndex);
        var tool = Open();
        var names = LevelManager.GetLevelsNames();
        Assert.True(names.Count >= 3);
        Assert.Equal(names[0], tool.levelOnShow);
        Assert.True(tool.Transform.ChildCount > 0);
        // The camera stands 50 up and 400 along z from the stand, sized to twice the footprint's diagonal,
        // and the model turns once in 5 s about the vertical.
        var grid = BuildingFixture.Levels[names[0]];
        // The footprint is measured between the outermost cell positions: a spread of 3 by 4 has
        // the diagonal 5 and needs a camera size of 10.
        var diagonal = Math.Max(
            Vector2.Distance(new(grid.Min(b => b.x), grid.Min(b => b.z)), new(grid.Max(b => b.x), grid.Max(b => b.z))),
            Vector2.Distance(new(grid.Min(b => b.x), grid.Max(b => b.z)), new(grid.Max(b => b.x), grid.Min(b => b.z))));
        Assert.Equal(tool.Transform.Position + new Vector3(0, 50, 400), tool.cam.Transform.Position);
        Assert.Equal(2 * diagonal, tool.cam.OrthographicSize, 3);
        var turn = Heading(tool.Transform);
        // A quarter of the 5 s turn is 90 degrees, in either direction. The further 3.75 s
        // complete the turn, and the remainder by 360 makes a full circle count as 0.
        host!.Advance(1.25);
        Assert.Equal(90, Math.Abs(Heading(tool.Transform) - turn), 1);
        host.Advance(3.75);
        Assert.Equal(0, Math.Abs(Heading(tool.Transform) - turn) % 360, 1);
        Assert.Equal("0/" + names.Count + "    " + Zeros(11), tool.stats.Text);
        // On screen too, with its four blanks.
        Assert.Equal([tool.stats.Text], host!.UI.BuildDrawList().Of(tool.stats).OfType<TextCommand>().Single().Lines.Select(l => l.Text));

        // Setting aside moves on to the next level and fills the twelfth list, yet the eleven
        // counters stay at zero.
        tool = Decide(() => tool.AddToGroup(LevelsGroupsSortingData.removedIndex));
        Assert.Equal(1, LevelsSortToGroup.lastLoadedLevelIndex);
        Assert.Equal([names[0]], LevelsGroupsSortingData.removedLevels);
        Assert.Equal(names[1], tool.levelOnShow);
        Assert.Equal("1/" + names.Count + "    " + Zeros(11), tool.stats.Text);

        // Skipping moves on as well but files the level nowhere.
        tool = Decide(tool.DenyLevel);
        Assert.Equal(2, LevelsSortToGroup.lastLoadedLevelIndex);
        Assert.DoesNotContain(LevelsGroupsSortingData.Lists, list => list.Contains(names[1]));

        tool = Decide(() => tool.AddToGroup(2));
        Assert.Equal([names[2]], LevelsGroupsSortingData.cityLevels);
        Assert.Equal("3/" + names.Count + "    0 0 1 " + Zeros(8), tool.stats.Text);
    }

    [Fact]
    public void Keys_file_skip_and_save_and_the_file_reads_back()
    {
        var tool = Open();
        var names = LevelManager.GetLevelsNames();
        // Key 1 files the first level under the villages, Space skips the second and Plus sets the
        // third aside, which leaves the index at 3.
        Press(Key.Digit1);
        Press(Key.Space);
        Press(Key.Plus);
        Assert.Equal(3, LevelsSortToGroup.lastLoadedLevelIndex);
        Assert.Equal([names[0]], LevelsGroupsSortingData.villageLevels);
        Assert.Equal([names[2]], LevelsGroupsSortingData.removedLevels);

        Press(Key.S);
        // The file is named after the current level index, 3 after the three decisions. S without
        // Control must not write it.
        var file = Path.Combine(project, "Assets", "_main", "groupsInfo3.json");
        Assert.False(File.Exists(file));
        Press(Key.Control, Key.S);
        var items = JsonHelper.FromJson<string>(GroupsFile.Decode(File.ReadAllBytes(file)))!;
        Assert.Equal(12, items.Length);
        Assert.Equal(names[0], items[0]);
        Assert.Equal(names[2], items[11]);
        Assert.Contains("groupsInfo3.json", Objects.Find("Status")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Past_the_last_level_the_tool_says_nothing_is_left_and_decisions_do_nothing()
    {
        // The fixture has far fewer than 1000 levels, so no level is left to show. The counter
        // still prints the index as it is, without limiting it to the number of levels.
        var tool = Open(index: 1000);
        var count = LevelManager.GetLevelsNames().Count;
        Assert.Null(tool.levelOnShow);
        Assert.Contains("Nothing left to sort", tool.status!.Text);
        tool.AddToGroup(0);
        tool.DenyLevel();
        host!.Step();
        Assert.Equal(1000, LevelsSortToGroup.lastLoadedLevelIndex);
        Assert.Empty(LevelsGroupsSortingData.villageLevels);
        Assert.Equal("1000/" + count + "    " + Zeros(11), tool.stats.Text);
    }
}
