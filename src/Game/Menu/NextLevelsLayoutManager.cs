using System.Collections;
using System.Numerics;
using CubeCity.Engine.Rendering;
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
/// The choice of the next level after a finish: up to four cards. The first continues the group just
/// played while it has incomplete levels (its smallest one, whatever its size); the others are drawn
/// from the unlocked groups, a group by its share of the unlocked levels and then one of its incomplete
/// levels that fits the cube budget. At start the grid's cells are sized to two columns and two rows of
/// the area two levels above it, the levels are chosen once, and one routine per card loads and
/// cleans its level on worker tasks; a card shows its cube count and reacts to taps only once its
/// level is ready, and then draws the level's model on a worker task in place of its generic cube.
/// The cards' textures (gradients and pictures) are released with the layout.
/// </summary>
public sealed class NextLevelsLayoutManager : MenuLayout
{
    /// <summary>The blue at the bottom of every card's gradient: the blue of complete levels.</summary>
    public static readonly Color gradientBottom = LevelsLayoutManager.completeColor;

    public Template nextLevelTemplate = null!;
    public GridLayoutGroup grid = null!;

    /// <summary>The lines that invite a choice of a card, under the title and under the grid; hidden when there is no card.</summary>
    public Label? hint;

    public Label? subtitle;

    /// <summary>Shown instead of the grid when no level is offered, with <see cref="emptyTitle"/> and <see cref="emptyText"/>.</summary>
    public GameObject? emptyState;

    public Label? emptyTitle;
    public Label? emptyText;

    /// <summary>The levels chosen at start, in card order.</summary>
    public List<Level> nextLevels = [];

    private readonly List<Texture2D> gradients = [];
    private readonly List<CardPreview> previews = [];

    public override void OnShow()
    {
    }

    public override void OnCLose()
    {
    }

    public void OnBackPressed() => MenuLayoutManager.get().ShowLayout(0);

    protected override void Start()
    {
        SetCellSize();
        nextLevels = FindNextLevels();
        foreach (var level in nextLevels) StartCoroutine(CreateNextLevel(level));
        if (nextLevels.Count == 0) ShowEmptyState();
    }

    /// <summary>
    /// No card: the group just played has no level left (or no group holds the level), and no other
    /// unlocked group has one within the budget. Say so, and offer the way back to the groups.
    /// </summary>
    private void ShowEmptyState()
    {
        if (hint != null) hint.GameObject.SetActive(false);
        if (subtitle != null) subtitle.GameObject.SetActive(false);
        if (emptyState == null) return;
        emptyState.SetActive(true);
        var g = LevelsLayoutManager.currentGroup;
        var complete = g != null && g.GetCompleteLevelsCount() >= g.GetLevels().Count;
        if (emptyTitle != null) emptyTitle.Text = Tr.Get(complete ? "next.group_complete" : "next.caught_up");
        if (emptyText != null)
            emptyText.Text = complete
                ? Tr.Format("next.built_all", ("group", g!.Title))
                : Tr.Get("next.no_level");
        emptyState.Transform.DOScale(1, 0.45f).From(new Vector3(0.7f)).SetEase(Ease.OutBack);
    }

    protected override void OnDestroy()
    {
        foreach (var texture in gradients) texture.Release();
        gradients.Clear();
        foreach (var preview in previews) preview.Release();
        previews.Clear();
    }

    private void SetCellSize()
    {
        if (grid.Transform.Parent?.Parent is not RectTransform area) return;
        var r = area.Rect;
        grid.CellSize = new Vector2(MathF.Max(0, r.Width * 0.5f - 20), MathF.Max(0, (r.Height - 270) * 0.5f));
    }

    /// <summary>
    /// The levels to offer, 0 to 4, in card order. The random picks stop at the first that finds no
    /// unlocked group with an incomplete level, or a drawn group without an incomplete level in the
    /// budget. A level may come twice.
    /// </summary>
    public List<Level> FindNextLevels()
    {
        var list = new List<Level>();
        var g = LevelsLayoutManager.currentGroup;
        if (g != null && g.GetCompleteLevelsCount() != g.GetLevels().Count)
        {
            var first = g.GetLevels().FirstOrDefault(level => !level.IsComplete());
            if (first != null) list.Add(first);
        }

        var holder = GroupsHolder.getOrNull();
        if (!Objects.IsAlive(holder)) return list;
        var budget = BlocksParser.GetMaxBlocksForCurrentLevel();
        var n = 4 - list.Count;
        for (var i = 0; i < n; i++)
        {
            var groups = new WeightedCollection<Group>();
            var unlocked = holder!.GetUnlockedGroups();
            var unlockedLevels = holder.GetUnlockedLevelsCount();
            var any = false;
            foreach (var group in unlocked)
            {
                if (group.GetCompleteLevelsCount() == group.GetLevels().Count) continue;
                groups.AddEntry(group, (float)group.GetLevels().Count / unlockedLevels);
                any = true;
            }
            if (!any || groups.GetRandom() is not { } drawn) break;
            var fitting = drawn.GetLevels()
                .Where(level => !level.IsComplete() && BlocksCountManager.GetLevelBlocksCount(level) <= budget)
                .ToList();
            if (fitting.Count == 0) break;
            list.Add(Utils.Random(fitting));
        }
        return list;
    }

    /// <summary>Creates one card, loads and cleans its level, then shows the count, binds the button and draws the model.</summary>
    public IEnumerator CreateNextLevel(Level level)
    {
        var card = Objects.Instantiate<NextLevelObj>(nextLevelTemplate, grid.Transform);
        var preview = new CardPreview(card.cube, card.picture);
        previews.Add(preview);
        preview.StartPulse();
        var group = level.GetGroup();
        card.gradient.Texture = MakeGradient(group?.color ?? gradientBottom);
        // A player's model goes by its own name; the game's levels by their group's.
        card.titleText.Text = level.HasTitle ? level.GetDisplayName("") : group?.Title ?? "";
        card.Transform.DOScale(1, 0.45f).From(new Vector3(0.6f)).SetEase(Ease.OutBack).SetDelay(0.08f * (card.Transform.GetSiblingIndex()));

        var blocks = new List<Block>();
        var loaded = new AsyncToken();
        StartCoroutine(BlocksParser.GetLevelByNameAsync(blocks, loaded, level.name));
        yield return new MapAsyncIEnumerator(loaded);

        var cleaned = new AsyncToken();
        MapAsyncManager.ClearLevelBlocksAsync(blocks, cleaned, level.name);
        yield return new MapAsyncIEnumerator(cleaned);

        // A failed cleaning leaves the list as it was parsed; the catalogue's count is the better guess then.
        var count = cleaned.failed && BlocksCountManager.levelsCount.TryGetValue(level.name, out var listed) ? listed : blocks.Count;
        // One line where it fits ("31 blocks"); the label wraps the word under the number only on a narrow card.
        card.blocksText.Text = LevelNotes.BlocksCaption(level.name, count);
        card.blocksText.Transform.DOScale(1, 0.3f).From(new Vector3(1.25f)).SetEase(Ease.OutBack);
        card.btn.OnClick.AddListener(() => OnNextLevelChosen(level));

        if (cleaned.failed)
        {
            preview.StopPulse();
            yield break;
        }
        yield return preview.Load(blocks, level.name);
    }

    private void OnNextLevelChosen(Level level)
    {
        Analytics.ReportEvent(Analytics.Events.NextLevelChosen);
        VibrationManager.SmallVibrate();
        LevelManager.SetCurrentLevel(level);
        MenuLayoutManager.get().ShowLayout(2);
    }

    /// <summary>A 1 × 2 texture, the group's colour above the blue, that blends from one to the other when stretched.</summary>
    private Texture2D MakeGradient(Color top)
    {
        var texture = new Texture2D(1, 2) { Filter = TextureFilter.Bilinear, Name = "next level gradient" };
        // Row 0 is the top row.
        texture.SetPixel(0, 0, top);
        texture.SetPixel(0, 1, gradientBottom);
        texture.Apply();
        gradients.Add(texture);
        return texture;
    }
}
