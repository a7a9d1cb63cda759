/*
 * Plays a list of broken resources and store values through the real game start and judges the
 * result from the log and the store. Corpus yields the cases; the test hands them to Run, which
 * fills a store with known progress, applies the case, plays it in a task with a time limit and
 * returns an outcome with a detail. Hang, exception and damaged progress rank before the two
 * acceptable outcomes: a logged fallback, and a silent default where the case allows it.
 * DamagedProgress compares the store with a copy taken before the game starts, because the game
 * writes to the same store. Failures are gathered and reported together at the end.
 */
using System.Globalization;
using System.Text;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Map;
using CubeCity.Game.Menu;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Core;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.Reliability;

/// <summary>
/// A corpus of broken inputs fed to the whole game on a headless host: each one must end in a logged error or
/// warning and the game going on (its fallback), never in an exception, a hang, or a write that damages the
/// player's saved progress. Prints the inputs tried and the outcomes by kind.
/// </summary>
[Collection("GameHost")]
public sealed class MalformedInputTests
{
    /// <summary>Where the case is played: the level it breaks opened with the autoplayer, the menus, the city map, the shop.</summary>
    public enum Play { Level, Menu, Map, Shop }

    /// <summary>A broken input: a resource replaced, or store values set before the game starts.</summary>
    private sealed record Case(string Kind, string Name, Play Play, (string Name, string Text)[]? Resources = null,
        Action<MemoryStore>? Store = null, bool QuietFallback = false);

    /// <summary>
    /// The level that level cases replace and Play.Level opens. It differs from result1 and
    /// result3, whose progress must survive.
    /// </summary>
    private const string Broken = "result2";
    /// <summary>
    /// Known starting amounts; Run also recognises a case that sets coins by their differing from
    /// 123.
    /// </summary>
    private const int Coins = 123, Gems = 7;
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The arguments are raw JSON text, so a caller can pass a quoted string, 1e400 or a bare NaN
    /// where a number belongs.
    /// </summary>
    private static string Block(string x, string y, string z, string id) =>
        "{\"x\":" + x + ",\"y\":" + y + ",\"z\":" + z + ",\"block_id\":" + id + ",\"data\":0,\"placed\":false}";

    /// <summary>
    /// Size and blocks are pasted in unchecked, so "null" works as a list entry and no blocks at
    /// all gives an empty list.
    /// </summary>
    private static string LevelOf(string size, params string[] blocks) => "{\"blocks\":[" + string.Join(",", blocks) + "],\"size\":" + size + "}";

    /// <summary>
    /// Fills a 100 by 100 by 100 cube without repeating a position, so the load comes from the
    /// number of blocks and not from duplicates.
    /// </summary>
    private static string MillionBlocks()
    {
        var sb = new StringBuilder("{\"blocks\":[", 40_000_000);
        for (var i = 0; i < 1_000_000; i++)
        {
            if (i > 0) sb.Append(',');
            // The index is split into digits pairs: 123456 gives x 56, y 12 and z 1234 % 100 = 34.
            sb.Append(CultureInfo.InvariantCulture, $"{{\"x\":{i % 100},\"y\":{i / 10000},\"z\":{i / 100 % 100},\"block_id\":1,\"data\":0}}");
        }
        return sb.Append("],\"size\":100}").ToString();
    }

    /// <summary>
    /// With quiet set, a default taken without a log line passes too; otherwise a warning or error
    /// is required.
    /// </summary>
    private static Case Level(string name, string text, bool quiet = false) => new("level resource", name, Play.Level, [(Broken, text)], QuietFallback: quiet);

    /// <summary>
    /// The kind doubles as the resource name, so it must be the exact name the game loads. These
    /// cases have no quiet option.
    /// </summary>
    private static Case Resource(string kind, string name, string text, Play play = Play.Menu) => new(kind, name, play, [(kind, text)]);

    /// <summary>
    /// The setter runs after the starting progress is written, so it can overwrite those values.
    /// </summary>
    private static Case StoreValue(string kind, string name, Play play, Action<MemoryStore> set, bool quiet = false) => new(kind, name, play, Store: set, QuietFallback: quiet);

    private static IEnumerable<Case> Corpus()
    {
        var valid = TestResources.Row(3, 2);
        // Cutting a working level in half leaves the JSON unclosed.
        yield return Level("truncated", valid[..(valid.Length / 2)]);
        yield return Level("empty", "");
        yield return Level("not JSON", "<html>level</html>");
        yield return Level("a JSON list", "[1,2,3]");
        yield return Level("blocks of the wrong type", "{\"blocks\":\"many\",\"size\":3}");
        yield return Level("a coordinate of the wrong type", LevelOf("3", Block("\"left\"", "1", "11", "1")));
        yield return Level("size of the wrong type", LevelOf("\"big\"", Block("5", "1", "11", "1")));
        // A good block follows the null one, so the reader has something to keep after the bad
        // entry.
        yield return Level("a null block", LevelOf("3", "null", Block("5", "1", "11", "1")), quiet: true);
        // The values are valid JSON numbers but far beyond the int range, so any conversion to
        // grid cells is put under strain.
        yield return Level("huge coordinates", LevelOf("3", Block("1e30", "-1e30", "3.4e38", "1"), Block("5", "1", "11", "1")), quiet: true);
        yield return Level("a number past the range", LevelOf("3", Block("1e400", "1", "11", "1")), quiet: true);
        yield return Level("a huge size", LevelOf("2147483647", Block("5", "1", "11", "1")), quiet: true);
        yield return Level("a zero size", LevelOf("0", Block("5", "1", "11", "1")), quiet: true);
        yield return Level("a negative size", LevelOf("-4", Block("5", "1", "11", "1")), quiet: true);
        // A bare NaN is not legal JSON and must be logged; the quoted one below is a legal string,
        // so a quiet default is accepted there.
        yield return Level("NaN", LevelOf("3", Block("NaN", "1", "11", "1")));
        yield return Level("NaN as text", LevelOf("3", Block("\"NaN\"", "1", "11", "1")), quiet: true);
        yield return Level("a million blocks", MillionBlocks(), quiet: true);
        // Three blocks share one position, and the third has another id, so both exact repeats and
        // conflicting ones are covered.
        yield return Level("duplicate positions", LevelOf("3", Block("5", "1", "11", "1"), Block("5", "1", "11", "1"), Block("5", "1", "11", "5")), quiet: true);
        yield return Level("unknown block ids", LevelOf("3", Block("5", "1", "11", "999"), Block("7", "1", "11", "-3")), quiet: true);
        // 99999999999 is larger than int.MaxValue, 2147483647.
        yield return Level("an id past the range", LevelOf("3", Block("5", "1", "11", "99999999999")), quiet: true);
        yield return Level("no blocks", LevelOf("3"), quiet: true);

        yield return Resource(BlocksParser.catalogueResourceName, "not JSON", "blocks!", Play.Level);
        // Built directly because the Resource helper cannot mark a case as quiet.
        yield return new(BlocksParser.catalogueResourceName, "no entries", Play.Level, [(BlocksParser.catalogueResourceName, "{}")], QuietFallback: true);
        yield return new(BlocksParser.catalogueResourceName, "null entries", Play.Level, [(BlocksParser.catalogueResourceName, "{\"blocksInfos\":[null,{\"name\":null,\"id\":1}]}")], QuietFallback: true);
        yield return Resource(BlocksParser.catalogueResourceName, "wrong types", "{\"blocksInfos\":[{\"name\":5,\"id\":\"stone\"}]}", Play.Level);
        yield return Resource(BlocksCountManager.resourceName, "not a list", "{\"counts\":1}");
        // One bad entry of each sort: a negative count, a count that is not a number, an empty
        // name and a count beyond int.
        yield return Resource(BlocksCountManager.resourceName, "bad entries", "result1:-5,result2:abc,:3,result3:99999999999");
        yield return Resource(BlocksCountManager.resourceName, "empty", "");
        yield return Resource(GroupsParser.resourceName, "not JSON", "[[[");
        yield return Resource(GroupsParser.resourceName, "no items", "{}");
        yield return Resource(GroupsParser.resourceName, "items of the wrong type", "{\"Items\":[null,5,{\"a\":1}]}");
        // Mixes an unknown level, an empty name and a known level in one group.
        yield return Resource(GroupsParser.resourceName, "unknown levels", "{\"Items\":[\"result77,,result1\"]}");
        yield return Resource(GroupAssets.resourceName, "not JSON", "groups");
        yield return Resource(GroupAssets.resourceName, "wrong types", "{\"groups\":[{\"name\":1,\"index\":\"a\",\"color\":\"red\"}]}");

        const string ids = GeneralMapInfo.prefAllSavedMapsInfosIds;
        yield return StoreValue("map id list", "not JSON", Play.Map, s => s.SetString(ids, "ids!"));
        yield return StoreValue("map id list", "of the wrong type", Play.Map, s => s.SetString(ids, "{\"mapsIds\":\"result1\"}"));
        // Holds a null id and the same recordless id twice.
        yield return StoreValue("map id list", "null and unknown ids", Play.Map, s => s.SetString(ids, "{\"mapsIds\":[null,\"nowhere_0:0\",\"nowhere_0:0\"]}"));
        // The key exists but holds an int, so reading it as text yields the default; Copy has a
        // branch for this.
        yield return StoreValue("map id list", "stored as a number", Play.Map, s => s.SetInt(ids, 5), quiet: true);
        yield return StoreValue("map record", "not JSON", Play.Map, s => Placed(s, "{{{"));
        yield return StoreValue("map record", "wrong types", Play.Map, s => Placed(s, "{\"levelName\":7,\"minMaxPos\":\"all\",\"centerPos\":[1]}"));
        // The region is 4,000,000,000 wide in x and z, which overflows an int when the ends are
        // subtracted, and is far too large to walk cell by cell.
        yield return StoreValue("map record", "huge region", Play.Map, s => Placed(s,
            "{\"levelName\":\"result1\",\"minMaxPos\":{\"minX\":-2000000000,\"maxX\":2000000000,\"minY\":0,\"maxY\":1,\"minZ\":-2000000000,\"maxZ\":2000000000},\"centerPos\":{\"x\":0,\"y\":0,\"z\":0}}"));
        // The record is well formed; only the level it names does not exist.
        yield return StoreValue("map record", "an unknown level", Play.Map, s => Placed(s,
            "{\"levelName\":\"result404\",\"minMaxPos\":{\"minX\":0,\"maxX\":2,\"minY\":0,\"maxY\":1,\"minZ\":0,\"maxZ\":2},\"centerPos\":{\"x\":1,\"y\":0,\"z\":1}}"));
        yield return StoreValue("levels to place", "unknown and empty names", Play.Map, s => s.SetString(LevelManager.prefLevelsToPlace, ",result404,,result1,"));

        yield return StoreValue("store value of the wrong type", "saved level as a number", Play.Menu, s => s.SetInt(LevelManager.prefSavedLevel, 4), quiet: true);
        yield return StoreValue("store value of the wrong type", "unknown saved level", Play.Menu, s => s.SetString(LevelManager.prefSavedLevel, "result404"));
        // The bad progress belongs to result2, so the check on result3's progress still holds.
        yield return StoreValue("store value of the wrong type", "progress as text", Play.Level, s => s.SetString(LevelManager.prefLevelProgress + Broken, "half"), quiet: true);
        // The index is stored with result2 as the saved level, the same level this case opens.
        yield return StoreValue("store value of the wrong type", "a negative last block index", Play.Level, s =>
        {
            s.SetString(LevelManager.prefSavedLevel, Broken);
            s.SetInt(LevelManager.prefLastPlacedBlockIndex, -50);
        }, quiet: true);
        yield return StoreValue("store value of the wrong type", "a last block index past the level", Play.Level, s =>
        {
            s.SetString(LevelManager.prefSavedLevel, Broken);
            s.SetInt(LevelManager.prefLastPlacedBlockIndex, int.MaxValue);
        }, quiet: true);
        // Sets coins below the starting amount itself, so Run leaves out the coin check for this
        // case.
        yield return StoreValue("store value of the wrong type", "negative coins and an upgrade of 10⁹", Play.Shop, s =>
        {
            s.SetInt(PrefsManager.prefCoins, -5);
            s.SetInt("pref_block_level_stone", 1_000_000_000);
        }, quiet: true);
    }

    /// <summary>
    /// Writes the record and an id list that names it; without the list entry the map would have no
    /// id leading to the record. DamagedProgress and Copy use the same id, so change it in all
    /// three places.
    /// </summary>
    private static void Placed(MemoryStore s, string json)
    {
        s.SetString(SavedMapInfo.prefSavedMapInfo + "result1_1:1", json);
        s.SetString(GeneralMapInfo.prefAllSavedMapsInfosIds, "{\"mapsIds\":[\"result1_1:1\"]}");
    }

    /// <summary>The progress every case starts with; none of it may be lost.</summary>
    private static MemoryStore Progress()
    {
        // These values match the constants and literals tested in DamagedProgress; change them
        // together.
        var s = new MemoryStore();
        s.SetInt(PrefsManager.prefCoins, Coins);
        s.SetInt(PrefsManager.prefGems, Gems);
        s.SetInt(LevelManager.prefLevelPassed + "result1", 1);
        s.SetFloat(LevelManager.prefLevelProgress + "result3", 0.25f);
        s.SetInt(LevelManager.prefFinishedLevelsCount, 1);
        return s;
    }

    /// <summary>
    /// Returns the first damage found as text, or null when the progress is intact. Amounts may
    /// rise, since play can earn coins, gems and finished levels, but not fall.
    /// </summary>
    private static string? DamagedProgress(MemoryStore before, MemoryStore after, bool coinsSetByCase)
    {
        if (!coinsSetByCase && after.GetInt(PrefsManager.prefCoins) < before.GetInt(PrefsManager.prefCoins)) return "coins went down";
        // Compared with the constant because no case in the corpus sets gems.
        if (after.GetInt(PrefsManager.prefGems) < Gems) return "gems went down";
        if (after.GetInt(LevelManager.prefLevelPassed + "result1") != 1) return "a passed level was lost";
        if (after.GetFloat(LevelManager.prefLevelProgress + "result3") != 0.25f) return "another level's progress changed";
        if (after.GetInt(LevelManager.prefFinishedLevelsCount) < 1) return "the count of finished levels went down";
        // Map data must stay as it was even when unreadable, so the player's record is not
        // replaced by a default. Keys missing beforehand are skipped, as the game may add them.
        foreach (var key in new[] { GeneralMapInfo.prefAllSavedMapsInfosIds, SavedMapInfo.prefSavedMapInfo + "result1_1:1" })
            if (before.HasKey(key) && before.GetString(key, "\0") != after.GetString(key, "\0")) return key + " was rewritten";
        return null;
    }

    [Fact]
    public void EveryBrokenInputIsLoggedAndTheGameGoesOnWithoutDamagingProgress()
    {
        var outcomes = new Dictionary<string, int>();
        // Faults are collected so one run shows all failing cases, not just the first.
        var faults = new List<string>();
        var tried = 0;
        foreach (var c in Corpus())
        {
            tried++;
            var (outcome, detail) = Run(c);
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            // A quiet default counts as a fault unless the case permits it.
            var fine = outcome == "logged, game went on" || (c.QuietFallback && outcome == "default used quietly");
            if (!fine) faults.Add($"{c.Kind} / {c.Name}: {outcome} {detail}");
        }
        Console.WriteLine($"malformed inputs: {tried} tried; " + string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => o.Key + " " + o.Value)));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static (string Outcome, string Detail) Run(Case c)
    {
        var store = Progress();
        c.Store?.Invoke(store);
        // Must come after the case's values and before the start, or the copy would miss the
        // broken value or include the game's own writes.
        var before = Copy(store);
        var resources = MainSceneFixture.Catalogue(("Village", 0, 0, 3));
        // Replaces the entry in an otherwise working set of resources, so the outcome comes from
        // the one broken text.
        foreach (var (name, text) in c.Resources ?? []) resources.Set(name, text);
        // Declared outside the task so the catch below can dispose of a game that had started
        // before it failed.
        MainSceneFixture? game = null;
        // Played in a task so that Wait can give up on a reader that does not return.
        var run = Task.Run(() =>
        {
            // Only level cases name a level and get the autoplayer; the others start without
            // either.
            game = MainSceneFixture.Start(resources, store, options: new GameOptions
            {
                Level = c.Play == Play.Level ? Broken : null,
                AutoplayRate = c.Play == Play.Level ? 30 : null,
            });
            game.Advance(3);
            if (c.Play is Play.Map or Play.Shop)
            {
                // Opens the map or shop, lets it run, then goes back to the main scene to show
                // that the game still works afterwards.
                game.Host.Scenes.LoadSceneNow(c.Play == Play.Map ? MapScene.Index : ShopScene.Index);
                game.Advance(3);
                game.Host.Scenes.LoadSceneNow(MainScene.Index);
                game.Advance(1);
            }
            // The lines are copied into a list before the host is disposed.
            var lines = game.Host.LogLines().ToList();
            game.Dispose();
            return lines;
        });
        try
        {
            // Wait returns false after ten seconds and throws an AggregateException if the play
            // threw, so a hang and a crash are told apart here.
            if (!run.Wait(CaseLimit)) return ("hang", "past " + CaseLimit.TotalSeconds + " s");
        }
        catch (AggregateException e)
        {
            // The game is still null if Start itself threw.
            game?.Dispose();
            return ("exception", e.InnerException!.GetType().Name + ": " + e.InnerException.Message);
        }
        var log = run.Result;
        // An exception the game caught does not reach the task, so an Error line containing "
        // failed: " is counted as an exception instead of a handled input.
        var failed = log.Where(l => l.Level == LogLevel.Error && l.Message.Contains(" failed: ", StringComparison.Ordinal)).Select(l => l.Message).FirstOrDefault();
        if (failed != null) return ("exception", failed.Split('\n')[0]);
        // Coins other than 123 before the start mean the case set them, as with -5, and the coin
        // check is dropped.
        var damage = DamagedProgress(before, store, before.GetInt(PrefsManager.prefCoins) != Coins);
        if (damage != null) return ("progress damaged", damage);
        return log.Any(l => l.Level >= LogLevel.Warning) ? ("logged, game went on", "") : ("default used quietly", "");
    }

    /// <summary>
    /// Copies just the keys that DamagedProgress reads from the earlier state; the rest it compares
    /// with constants.
    /// </summary>
    private static MemoryStore Copy(MemoryStore s)
    {
        var copy = new MemoryStore();
        foreach (var key in new[] { PrefsManager.prefCoins, PrefsManager.prefGems, GeneralMapInfo.prefAllSavedMapsInfosIds, SavedMapInfo.prefSavedMapInfo + "result1_1:1" })
        {
            if (!s.HasKey(key)) continue;
            // Getting the default back for a key that exists means the value is not text, so it is
            // copied as an int.
            var text = s.GetString(key, "\0");
            if (text != "\0") copy.SetString(key, text);
            else copy.SetInt(key, s.GetInt(key));
        }
        return copy;
    }
}
