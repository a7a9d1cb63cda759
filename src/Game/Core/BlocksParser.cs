using CubeCity.Engine.Hosting;
using CubeCity.Engine.Json;

namespace CubeCity.Game.Core;

/// <summary>
/// Reads the block catalogue "blocks_id", the list of level resources and the level models.
/// The catalogue is read at its first use and kept for the process; its tables are built whole and
/// then published, so worker tasks that read them (the block filter) never see a half-filled
/// table. Load the catalogue on the main thread before any worker needs it: resource loading is
/// main-thread work. Level models are parsed in full on every use.
/// </summary>
public static partial class BlocksParser
{
    public const string catalogueResourceName = "blocks_id";

    /// <summary>Every resource whose name contains this is a level.</summary>
    public const string levelNameMark = "result";

    private static readonly Lock catalogueGate = new();
    private static volatile Catalogue catalogue = Catalogue.Empty;

    /// <summary>The catalogue in resource order; null until first read.</summary>
    public static IReadOnlyList<BlockInfo>? blocksInfos => catalogue.List;

    /// <summary>The catalogue by id: the last entry of each id.</summary>
    public static IReadOnlyDictionary<int, BlockInfo> blocksInfosIdDict => catalogue.ById;

    /// <summary>The catalogue by name: the last entry of each name.</summary>
    public static IReadOnlyDictionary<string, BlockInfo> blocksInfosNameDict => catalogue.ByName;

    public static IReadOnlyList<BlockInfo> GetBlocksInfos()
    {
        var current = catalogue;
        if (current.List == null) current = ParseBlocksInfos();
        return current.List!;
    }

    public static IReadOnlyDictionary<int, BlockInfo> GetBlocksInfosIdDict()
    {
        var current = catalogue;
        if (current.List == null) current = ParseBlocksInfos();
        return current.ById;
    }

    public static IReadOnlyDictionary<string, BlockInfo> GetBlocksInfosNameDict()
    {
        var current = catalogue;
        if (current.List == null) current = ParseBlocksInfos();
        return current.ByName;
    }

    /// <summary>Reads "blocks_id"; a missing catalogue throws to the caller, an unreadable one is logged and read as empty.</summary>
    private static Catalogue ParseBlocksInfos()
    {
        lock (catalogueGate)
        {
            var text = GameHost.Current.Resources.LoadText(catalogueResourceName);
            BlocksInfosCollection collection;
            try
            {
                collection = JsonMapper.FromJson<BlocksInfosCollection>(text);
            }
            catch (System.Text.Json.JsonException e)
            {
                // Without a catalogue every block is unknown and the filter drops it: the menus still work.
                GameHost.Current.Log.Error("blocks_id cannot be read; no block kinds are known: " + e.Message);
                collection = new BlocksInfosCollection();
            }
            var list = (collection.blocksInfos ?? []).Where(info => info != null).ToList();
            var byId = new Dictionary<int, BlockInfo>();
            var byName = new Dictionary<string, BlockInfo>(StringComparer.Ordinal);
            foreach (var entry in list)
            {
                entry.name ??= "";
                byId[entry.id] = entry;
                byName[entry.name] = entry;
            }
            var parsed = new Catalogue(list, byId, byName);
            catalogue = parsed;
            return parsed;
        }
    }

    /// <summary>The names of every level resource (names containing "result"), in the store's order.</summary>
    public static List<string> ParseLevels() =>
        GameHost.Current.Resources.AllNames().Where(name => name.Contains(levelNameMark, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The blocks of a level in stored order (<see cref="ReadLevel"/>). The replacement of a level that
    /// cannot be read also has its position size registered under the asked name, for callers that go
    /// on using that name. A failure of the replacement throws to the caller.
    /// </summary>
    public static List<Block> GetLevelByName(string level)
    {
        var model = ReadLevel(level);
        if (model.IsReplacement) LevelsBlocksPositionsSizes.AppendSize(level, model.size);
        return model.blocks;
    }

    /// <summary>
    /// Reads a level into one record. When it cannot be read another level, picked at random, is read
    /// instead and the record carries the replacement's own name and size: a missing resource is
    /// logged "CANNOT FIND LEVEL: ", one that exists but cannot be read (not text, bad JSON, a damaged
    /// pack) "CANNOT READ LEVEL: ", each with the name, a line break and the reason. A failure of the
    /// replacement throws to the caller.
    /// </summary>
    public static LevelModel ReadLevel(string level)
    {
        var resources = GameHost.Current.Resources;
        try
        {
            return ParseModel(level, resources.LoadText(level), level);
        }
        catch (Exception e)
        {
            var found = resources.Exists(level);
            GameHost.Current.Log.Error((found ? "CANNOT READ LEVEL: " : "CANNOT FIND LEVEL: ") + level + "\n" + e.Message);
        }

        var replacement = PickReplacement(level);
        return ParseModel(replacement, resources.LoadText(replacement), level);
    }

    // GetLevelByNameAsync, the routine that loads a level without blocking the frame and parses it
    // on a worker task, is in BlocksParser.Async.cs.

    /// <summary>
    /// Maps a level's JSON text to its blocks and registers its position size. Safe on worker
    /// tasks: it touches only its own text, the locked size table and the log.
    /// </summary>
    public static List<Block> ParseLevelJson(string levelName, string jsonText) => ParseModel(levelName, jsonText, levelName).blocks;

    /// <summary>The same from the level's UTF-8 bytes.</summary>
    public static List<Block> ParseLevelJson(string levelName, ReadOnlySpan<byte> utf8Json) =>
        Register(levelName, LevelJsonReader.Read(utf8Json), levelName).blocks;

    private static LevelModel ParseModel(string levelName, string jsonText, string askedName) =>
        ReadModel(levelName, jsonText, askedName, null);

    /// <summary>
    /// Reads a level's JSON text into its record: its position size registered, "loaded level:" logged;
    /// <paramref name="progress"/>, if given, is told now and then the share of the text read so far. Safe on
    /// worker tasks.
    /// </summary>
    internal static LevelModel ReadModel(string levelName, string jsonText, string askedName, Action<float>? progress) =>
        Register(levelName, LevelJsonReader.Read(jsonText, progress), askedName);

    private static LevelModel Register(string levelName, BlocksCollection collection, string askedName)
    {
        collection.blocks ??= [];
        LevelsBlocksPositionsSizes.AppendSize(levelName, collection.size);
        GameHost.Current.Log.Debug("loaded level:" + levelName);
        return new LevelModel(levelName, collection.size, collection.blocks, askedName);
    }

    /// <summary>
    /// A random level name other than the one that failed (unless it is the only one), so that a
    /// level that exists but cannot be read is not picked as its own replacement.
    /// </summary>
    internal static string PickReplacement(string failed)
    {
        var names = LevelsState.GetLevelsNames();
        var others = names.Where(n => n != failed).ToList();
        var pool = others.Count > 0 ? others : names;
        return Utils.Random(pool);
    }

    /// <summary>The most blocks a level offered to the player may have, growing with the levels finished.</summary>
    public static int GetMaxBlocksForCurrentLevel()
    {
        var finished = LevelsState.GetFinishedLevelsCount();
        return finished switch
        {
            <= 5 => 100,
            <= 10 => 150,
            <= 20 => 200,
            <= 30 => 300,
            <= 40 => 350,
            <= 50 => 550,
            <= 75 => 750,
            <= 100 => 1000,
            <= 150 => 1500,
            _ => 1000000,
        };
    }

    internal static void ResetForTests()
    {
        lock (catalogueGate) catalogue = Catalogue.Empty;
    }

    private sealed record Catalogue(
        List<BlockInfo>? List,
        IReadOnlyDictionary<int, BlockInfo> ById,
        IReadOnlyDictionary<string, BlockInfo> ByName)
    {
        [ProcessConstant]
        public static readonly Catalogue Empty = new(null, new Dictionary<int, BlockInfo>(), new Dictionary<string, BlockInfo>());
    }
}
