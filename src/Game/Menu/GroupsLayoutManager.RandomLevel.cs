using System.Collections;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Preview;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Map;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Menu;

/// <summary>
/// The random-level card, the first card of the groups screen. It offers, by the first rule that
/// applies: the level in progress ("Continue" once part of it is built); while the cube budget is below 500, the smallest
/// incomplete village level; otherwise a random level of the unlocked groups whose cleaned cube count
/// fits the budget. Every count is made by cleaning the level on a worker task, so the search spreads
/// over frames; the buttons are bound only once the card is filled. The card's generic cube pulses
/// while it counts; once filled, and after every refresh, the offered level's model is drawn on a
/// worker task and takes the cube's place (<see cref="CardPreview"/>).
/// <para>
/// No search is left without an end: a level in progress that no group lists is still offered when its
/// model exists (and ignored when it does not); without a village level to offer the random search
/// runs; the random search makes at most <see cref="randomLevelTries"/> draws (a refresh, which cleans
/// on the frame thread, at most <see cref="refreshTries"/>) and then settles for a level that fits the
/// budget by the block-count table, or else the smallest of them; with no unlocked group the levels of
/// every group are used.
/// </para>
/// </summary>
public partial class GroupsLayoutManager
{
    public const string villageGroupId = "group_village";

    /// <summary>Below this budget a new player is led through the village, smallest level first.</summary>
    public const int villageBudgetLimit = 500;

    /// <summary>Random draws of the card's search before it settles for a fallback.</summary>
    public const int randomLevelTries = 20;

    /// <summary>Random draws of a refresh, each cleaned on the frame thread, before it settles for a fallback.</summary>
    public const int refreshTries = 6;

    public Template randomLevelTemplate = null!;

    /// <summary>
    /// The random level the card offered last in this process (none: the empty string). The shop, with no level
    /// in progress, sells the blocks of this level, and the next card offers it again while it is incomplete and
    /// fits the budget, so the card and the shop agree across visits. A refresh replaces it; going to play it
    /// clears it.
    /// </summary>
    public static string offeredLevelName = "";

    /// <summary>The card's state, shared by its routine and its two buttons.</summary>
    private sealed class RandomLevelState(RandomLevelObj randomLevelObj)
    {
        public readonly RandomLevelObj randomLevelObj = randomLevelObj;
        public int maxBlocks;
        public string savedLevelName = "";
        public Level? level;
        public int blocksCount;

        /// <summary>The cleaned cubes of the last level counted; null when they could not be read or cleaned.</summary>
        public List<Block>? cubes;
    }

    /// <summary>Clones the card into the grid at once (so it comes first), chooses and counts its level, fills it and binds its buttons.</summary>
    public IEnumerator AddRandomLevelButton()
    {
        BlocksParser.GetBlocksInfos();
        var state = new RandomLevelState(Objects.Instantiate<RandomLevelObj>(randomLevelTemplate, grid))
        {
            maxBlocks = BlocksParser.GetMaxBlocksForCurrentLevel(),
            savedLevelName = LevelManager.GetSavedLevel(),
        };
        var log = GameHost.Current.Log;
        var card = state.randomLevelObj;
        card.preview = new CardPreview(card.cube, card.picture);
        card.preview.StartPulse();

        if (state.savedLevelName != "")
        {
            state.level = FindLevel(GroupsHolder.staticGroups, state.savedLevelName);
            if (state.level == null && LevelManager.GetLevelsNames().Contains(state.savedLevelName))
            {
                log.Warning("the level in progress " + state.savedLevelName + " is in no group; offering it all the same");
                state.level = new Level(state.savedLevelName);
            }
            else if (state.level == null)
            {
                log.Warning("the level in progress " + state.savedLevelName + " does not exist; offering another");
                state.savedLevelName = "";
            }
        }

        if (state.level == null && state.maxBlocks < villageBudgetLimit)
        {
            var village = AllGroups().FirstOrDefault(g => g.id == villageGroupId);
            state.level = village?.GetLevels().FirstOrDefault(l => !l.IsComplete());
        }

        if (state.level != null)
        {
            yield return CountCubes(state, state.level);
        }
        else
        {
            var groups = UnlockedGroups();
            if (offeredLevelName != "" && FindLevel(groups, offeredLevelName) is { } kept && !kept.IsComplete())
            {
                yield return CountCubes(state, kept);
                if (state.blocksCount <= state.maxBlocks) state.level = kept;
            }
            for (var i = 0; i < randomLevelTries && groups.Count > 0 && state.level == null; i++)
            {
                if (DrawLevel(groups) is not { } drawn) continue;
                yield return CountCubes(state, drawn);
                state.level = drawn;
                if (state.blocksCount <= state.maxBlocks) break;
                state.level = null;
            }
            if (state.level == null)
            {
                state.level = FallbackLevel(groups.Count > 0 ? groups : AllGroups(), state.maxBlocks);
                if (state.level == null)
                {
                    log.Warning("no level to offer on the random-level card");
                    card.preview.StopPulse();
                    yield break;
                }
                yield return CountCubes(state, state.level);
            }
        }
        offeredLevelName = state.level.name;

        var obj = state.randomLevelObj;
        ShowLevel(state);
        obj.goBtn.OnClick.AddListener(() => OnRandomLevelGo(state));
        obj.refreshBtn.OnClick.AddListener(() => OnRandomLevelRefresh(state));
        obj.goBtn.Transform.DOScale(1.06f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        ShowModel(state);
    }

    /// <summary>Draws the offered level's model on the card; without cleaned cubes the card shows the generic cube.</summary>
    private void ShowModel(RandomLevelState state)
    {
        var preview = state.randomLevelObj.preview!;
        if (state.cubes == null)
        {
            preview.Clear();
            return;
        }
        StartCoroutine(preview.Load(state.cubes, state.level!.name));
    }

    /// <summary>
    /// The card's texts for the offered level. "Continue" only for a level the player has built part of:
    /// a level picked and left before its first cube, or a refreshed level never started, says "Play".
    /// </summary>
    private static void ShowLevel(RandomLevelState state)
    {
        var obj = state.randomLevelObj;
        obj.titleText.Text = Tr.Get(HasProgress(state.level!) ? "groups.continue" : "groups.play");
        obj.levelNameText.Text = LevelNotes.GetTitle(state.level!.name) ?? Tr.Format("common.level_number_small", ("number", state.level!.GetNumber()));
        obj.blocksText.Text = LevelNotes.BlocksCaption(state.level!.name, state.blocksCount);
    }

    private static bool HasProgress(Level level) => !level.IsComplete() && level.GetProgress() > 0;

    private static void OnRandomLevelGo(RandomLevelState state)
    {
        if (state.level == null) return;
        Analytics.ReportEvent(Analytics.Events.RandomLevel);
        VibrationManager.Vibrate();
        offeredLevelName = "";
        LevelManager.SetCurrentLevel(state.level);
        MenuLayoutManager.get().ShowLayout(2);
    }

    /// <summary>Another random level, counted at once on the frame thread.</summary>
    private void OnRandomLevelRefresh(RandomLevelState state)
    {
        Analytics.ReportEvent(Analytics.Events.RandomLevelRefresh);
        VibrationManager.SmallVibrate();
        var groups = UnlockedGroups();
        if (groups.Count == 0) groups = AllGroups();
        Level? found = null;
        var count = 0;
        List<Block>? cubes = null;
        for (var i = 0; i < refreshTries && found == null; i++)
        {
            if (DrawLevel(groups) is not { } drawn) continue;
            count = CountCubesNow(drawn, out cubes);
            if (count <= state.maxBlocks) found = drawn;
        }
        if (found == null)
        {
            found = FallbackLevel(groups, state.maxBlocks);
            if (found == null) return;
            count = CountCubesNow(found, out cubes);
        }
        state.level = found;
        offeredLevelName = found.name;
        state.blocksCount = count;
        state.cubes = cubes;
        ShowLevel(state);
        state.randomLevelObj.blocksText.Transform.DOScale(1, 0.3f).From(new System.Numerics.Vector3(1.2f)).SetEase(Ease.OutBack);
        ShowModel(state);
    }

    /// <summary>The groups of the scene's holder, or of the first holder of the process when the scene has none.</summary>
    private static List<Group> AllGroups()
    {
        var holder = GroupsHolder.getOrNull();
        return Objects.IsAlive(holder) ? holder!.groups : GroupsHolder.staticGroups;
    }

    private static List<Group> UnlockedGroups()
    {
        var holder = GroupsHolder.getOrNull();
        if (Objects.IsAlive(holder)) return holder!.GetUnlockedGroups();
        var finished = LevelManager.GetFinishedLevelsCount();
        return GroupsHolder.staticGroups.Where(g => g.levelsToUnlock <= finished).ToList();
    }

    private static Level? FindLevel(List<Group> groups, string name)
    {
        foreach (var group in groups)
            foreach (var level in group.GetLevels())
                if (level.name == name) return level;
        return null;
    }

    /// <summary>A uniformly drawn group, then a uniformly drawn level of it, complete or not; none when the group has no levels.</summary>
    private static Level? DrawLevel(List<Group> groups)
    {
        var levels = Utils.Random(groups).GetLevels();
        return levels.Count > 0 ? Utils.Random(levels) : null;
    }

    /// <summary>
    /// What the search settles for: a random level of the groups that fits the budget by the block-count
    /// table, else the one with the fewest blocks there; none when the groups have no levels.
    /// </summary>
    private static Level? FallbackLevel(List<Group> groups, int maxBlocks)
    {
        var levels = groups.SelectMany(g => g.GetLevels()).ToList();
        if (levels.Count == 0) return null;
        var fitting = levels.Where(l => ListedCount(l) <= maxBlocks).ToList();
        return fitting.Count > 0 ? Utils.Random(fitting) : levels.MinBy(ListedCount);
    }

    private static int ListedCount(Level level) =>
        BlocksCountManager.levelsCount.TryGetValue(level.name, out var count) ? count : int.MaxValue;

    /// <summary>
    /// The cubes of the whole model after cleaning, read and cleaned on a worker task; kept in the state for the
    /// picture. The reading is the building view's (<see cref="BlockManager.ReadLevel"/>): the level the card
    /// opens is not read a second time.
    /// </summary>
    private static IEnumerator CountCubes(RandomLevelState state, Level level)
    {
        state.cubes = null;
        var reading = BlockManager.ReadLevel(level.name);
        while (!reading.done) yield return null;
        if (reading.model is not { } model)
        {
            GameHost.Current.Log.Error("cannot load " + level.name + " for the random-level card: " + reading.error?.Message);
            state.blocksCount = FallbackCount(level);
            yield break;
        }
        // The picture places the cubes by the card's level name: a replacement's size goes under it too.
        if (model.IsReplacement) LevelsBlocksPositionsSizes.AppendSize(level.name, model.size);
        state.blocksCount = model.blocks.Count;
        state.cubes = model.blocks;
    }

    /// <summary>The cubes of the whole model after cleaning on the frame thread; <paramref name="cubes"/> is the cleaned list, or null when it could not be made.</summary>
    private static int CountCubesNow(Level level, out List<Block>? cubes)
    {
        cubes = LoadCubes(level);
        if (cubes == null) return FallbackCount(level);
        try
        {
            BlockManager.ClearLevelBlocks(cubes, level.name);
            return cubes.Count;
        }
        catch (Exception e)
        {
            GameHost.Current.Log.Error("cannot count the blocks of " + level.name + ": " + e.Message);
            cubes = null;
            return FallbackCount(level);
        }
    }

    /// <summary>The level's blocks (or its replacement's); null, logged, when not even a replacement can be read.</summary>
    private static List<Block>? LoadCubes(Level level)
    {
        try
        {
            return BlocksParser.GetLevelByName(level.name);
        }
        catch (Exception e)
        {
            GameHost.Current.Log.Error("cannot load " + level.name + " for the random-level card: " + e.Message);
            return null;
        }
    }

    /// <summary>The count the block-count table gives, for a level that could not be cleaned.</summary>
    private static int FallbackCount(Level level) =>
        BlocksCountManager.levelsCount.TryGetValue(level.name, out var count) ? count : 0;
}
