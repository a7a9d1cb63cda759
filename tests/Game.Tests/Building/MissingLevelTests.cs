/*
 * Breaks the content in several ways and checks which level is played in its place and what ends
 * up in the player's store. Damage is done either to the memory store's entries or by writing the
 * content to a temporary folder with a level pack cut in half. The game is then opened through the
 * building fixture, tapped, and in one test quit and reopened on the same store with whole
 * content. Progress of the failed level is stored before opening, so that any write to it can be
 * noticed afterwards.
 */
using System.IO.Compression;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Building;

/// <summary>
/// A level whose resource is missing or unreadable is replaced by another level, which builds right and is
/// played and stored under its own name; the player's progress of the level that failed is never touched.
/// </summary>
[Collection("GameHost")]
public sealed class MissingLevelTests : IDisposable
{
    private BuildingFixture? game;
    /// <summary>
    /// Each test instance has its own folder, so creating the pack never meets a file left by
    /// another test.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("cubecity-pack-").FullName;

    public MissingLevelTests() => GameStatics.ResetForTests();

    /// <summary>
    /// The game is closed before the folder goes, as its resource store may still be using the pack
    /// in there.
    /// </summary>
    public void Dispose()
    {
        game?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheReplacementIsPlayedAtItsOwnScaleAndStoredUnderItsOwnName(bool unreadable)
    {
        // The only other level is stored at another position size than the rest, so a wrong scale shows.
        var store = new MemoryStore();
        store.SetFloat(LevelManager.prefLevelProgress + "result99", 0.554f);
        game = Open("result99", store, content: c => Keep(c, "result7", unreadable));

        // The two kinds of damage are logged differently: an absent level is not found, a broken
        // one cannot be read.
        var prefix = (unreadable ? "CANNOT READ LEVEL: " : "CANNOT FIND LEVEL: ") + "result99\n";
        Assert.Single(game.Host.LogLines(), l => l.Level == LogLevel.Error && l.Message.StartsWith(prefix, StringComparison.Ordinal));
        Assert.Equal("result7", game.Blocks.level!.name);
        Assert.Equal("result7", LevelManager.GetCurrentLevel()!.name);
        Assert.Equal("result7", LevelManager.GetSavedLevel());
        Assert.Equal("LEVEL #7", TopBarManager.get().levelText!.Text);
        Assert.Equal(7, game.Blocks.levelBlocks.Count);
        Assert.Equal(8.4f, game.CameraManager.cam.OrthographicSize, 3);
        game.Advance(0.1);
        var notice = Engine.Scene.Objects.FindObjectsOfType<NoticeView>().Single();
        Assert.Equal("Level #99 could not be read.\nHere is level #7 instead.", notice.Shown!.text);
        Assert.False(notice.Shown.dismissable);
        Assert.False(notice.group.BlocksRaycasts, "a short notice must let taps through");

        game.PlayToTheEnd();
        var expected = Layers(7).Select(b => new Vector3(b.x, b.y, b.z)).ToList();
        var centre = game.Holder.Position;
        Assert.Equal(new Vector3(3, 0, 0), centre);
        // Adding the holder's position turns local positions back into grid positions, and
        // rounding removes the float residue that would break exact equality.
        var placed = game.Landed().Select(c => Round(c.LocalPosition + centre)).ToList();
        // Sorted by X because only the final places matter here, not the order of landing.
        Assert.Equal(expected.OrderBy(v => v.X), placed.OrderBy(v => v.X));
        Assert.Single(game.Host.LogMessages(), m => m == "finish");
        Assert.True(LevelManager.IsLevelPassed("result7"));
        Assert.Equal(["result7"], LevelManager.GetLevelsToPlace());

        // Time for the completion text to appear and for the notice, which cannot be dismissed, to
        // go away by itself.
        game.Advance(4);
        Assert.Equal("LEVEL #7\nCOMPLETE", LevelCompleteInfoLayout.get().levelCompleteText.Text);
        Assert.Null(notice.Shown);
        Assert.Equal(0, notice.group.Alpha, 3);
        Assert.False(LevelManager.IsLevelPassed("result99"));
        Assert.Equal(0.554f, store.GetFloat(LevelManager.prefLevelProgress + "result99"));
    }

    public static TheoryData<string> Damages => new() { "half json", "truncated pack", "missing" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ABrokenLevelKeepsItsStoredProgressByteForByteUntilItIsRepaired(string damage)
    {
        var store = new MemoryStore();
        var progress = 0.554f;
        store.SetFloat(LevelManager.prefLevelProgress + "result12", progress);
        store.SetString(LevelManager.prefLevelsToPlace, "result20");
        // Compared as bits, so that even a value rewritten with a tiny rounding difference counts
        // as touched.
        var before = BitConverter.SingleToInt32Bits(progress);

        game = Open("result12", store, content: c =>
        {
            // The first 900 characters end inside the JSON, so the text is present but does not
            // parse.
            if (damage == "half json") c.Set("result12", LevelText(Size, Levels["result12"])[..900]);
            if (damage == "missing") c.Remove("result12");
        }, files: damage == "truncated pack" ? TruncatedPack : null);
        // Thirty taps on whatever level was opened instead; the 3 seconds after them let the last
        // cubes land.
        for (var i = 0; i < 30; i++)
        {
            game.Tap();
            game.Advance(0.05);
        }
        game.Advance(3);
        // Null when no level could be opened, as with the truncated pack, where no other level is
        // readable either.
        var playedInstead = game.Blocks.level?.name;
        store = game.Quit();

        Assert.NotEqual("result12", playedInstead);
        Assert.Equal(before, BitConverter.SingleToInt32Bits(store.GetFloat(LevelManager.prefLevelProgress + "result12")));
        Assert.False(store.HasKey(LevelManager.prefLevelPassed + "result12"));
        Assert.DoesNotContain("result12", store.GetString(LevelManager.prefLevelsToPlace));
        Assert.NotEqual("result12", store.GetString(LevelManager.prefSavedLevel));
        // Thirty taps may leave the replacement in progress or finish it, so either a progress key
        // or a passed mark will do; without a replacement there is nothing to store.
        Assert.True(playedInstead == null || store.HasKey(LevelManager.prefLevelProgress + playedInstead)
            || store.GetInt(LevelManager.prefLevelPassed + playedInstead) == 1, "the replacement's progress was not stored");

        // The content is repaired: the level comes back where the player left it.
        game = Open("result12", store);
        // Opened with undamaged content, the untouched 0.554 brings back 55 cubes.
        Assert.Equal(55, game.Restored().Count);
    }

    [Fact]
    public void WithoutAnyReadableLevelTheViewStaysEmptyAndStoresNothing()
    {
        var store = new MemoryStore();
        store.SetFloat(LevelManager.prefLevelProgress + "result12", 0.5f);
        game = Open("result12", store, files: TruncatedPack);
        Assert.Contains(game.Host.LogMessages(), m => m.StartsWith("no level can be read in place of result12", StringComparison.Ordinal));
        Assert.Empty(game.Blocks.levelBlocks);
        // With no blocks to send, a tap must neither fail nor create a cube.
        game.Tap();
        game.Advance(3);
        Assert.Empty(game.Cubes());
        Assert.Equal(0.5f, store.GetFloat(LevelManager.prefLevelProgress + "result12"));
        Assert.Equal(450, game.Coins);
    }

    /// <summary>The content as files, the levels in a level pack whose second half is cut off.</summary>
    private IResourceStore TruncatedPack(MemoryResourceStore content)
    {
        var pack = Path.Combine(folder, "levels.zip");
        // This block must end before the pack is read below: a zip's directory is written only
        // when the archive is closed.
        using (var zip = ZipFile.Open(pack, ZipArchiveMode.Create))
        {
            foreach (var name in content.AllNames())
            {
                if (name.Contains("result", StringComparison.Ordinal))
                {
                    // Disposed at the end of each pass, since an archive being created allows only
                    // one open entry at a time.
                    using var writer = new StreamWriter(zip.CreateEntry(name + ".json").Open());
                    writer.Write(content.LoadText(name));
                }
                else
                {
                    // Everything but the levels is written whole beside the pack, so only the
                    // levels become unreadable.
                    File.WriteAllText(Path.Combine(folder, name + (name == BlocksCountManager.resourceName ? ".txt" : ".json")), content.LoadText(name));
                }
            }
        }
        var bytes = File.ReadAllBytes(pack);
        // A zip keeps its directory at the end, so losing the second half makes the whole pack
        // unreadable, not just the later levels.
        File.WriteAllBytes(pack, bytes[..(bytes.Length / 2)]);
        return new ContentResourceStore(folder, new Log());
    }

    /// <summary>Leaves <paramref name="level"/> (at position size 4) as the only readable level; result99 is missing or broken.</summary>
    private static void Keep(MemoryResourceStore store, string level, bool brokenResult99)
    {
        foreach (var name in Levels.Keys.Where(n => n != level)) store.Remove(name);
        store.Set(level, LevelText(4, Levels[level]));
        // Cut off right after a key, so parsing fails instead of giving a level with no blocks.
        if (brokenResult99) store.Set("result99", "{\"blocks\":[{\"x\":");
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
