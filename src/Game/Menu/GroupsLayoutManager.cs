using System.Collections;
using System.Globalization;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Menu;

/// <summary>
/// Layout 0, the groups screen. At its start it fills <see cref="grid"/>: the random-level card first,
/// then one card per group in display order (locked groups at half opacity with their threshold, unlocked
/// ones in their colour with their counts and a button to their levels), and the progress card after the
/// group of index 10. On the first groups screen of the process the cards slide in from the left.
/// </summary>
public sealed partial class GroupsLayoutManager : MenuLayout
{
    /// <summary>The group whose card the progress card follows.</summary>
    public const int progressAfterGroupIndex = 10;

    public Template groupTemplate = null!;
    public Template progressBtnTemplate = null!;
    public Transform grid = null!;

    /// <summary>Answers a tap on a locked group's card with what unlocks it; optional.</summary>
    public TapNote? tapNote;

    /// <summary>Whether the cards' slide-in has run in this process.</summary>
    public static bool startAnimShown;

    public override void OnShow()
    {
    }

    public override void OnCLose()
    {
    }

    /// <summary>
    /// Set by the scene: true while a panel covers the first groups screen (the privacy panel of a first
    /// start). The cards' slide-in waits behind it, out of sight, and starts once it has gone, so the
    /// player sees it.
    /// </summary>
    public Func<bool>? coveredOnStart;

    protected override void Start()
    {
        CreateGroups();
        if (!startAnimShown && grid is RectTransform rt) StartCoroutine(SlideIn(rt));
    }

    /// <summary>The once-per-process slide of the cards from the left (from x = −1150, 2.5 s).</summary>
    private IEnumerator SlideIn(RectTransform rt)
    {
        startAnimShown = true;
        rt.AnchoredPosition = Utils.ApplyX(rt.AnchoredPosition, -1150);
        var delay = 0.7f;
        if (coveredOnStart != null && coveredOnStart())
        {
            yield return new WaitWhile(coveredOnStart);
            // The panel has just gone: no layout is coming in any more, so the cards need not wait long.
            delay = 0.2f;
        }
        rt.DOAnchorPosX(0, 2.5f).SetDelay(delay);
    }

    // The card shown for each group, so a group whose levels change while the screen is open is shown anew.
    private readonly Dictionary<Group, GroupObj> cards = [];

    public void CreateGroups()
    {
        StartCoroutine(AddRandomLevelButton());
        var holder = GroupsHolder.get();
        foreach (var group in holder.groups)
        {
            AddCard(group);
            if (group.index == progressAfterGroupIndex) AddProgressBtn();
        }
    }

    /// <summary>
    /// Shows a group's card anew in its place, or adds it at the end when the screen has none: for the
    /// player's models, which are read while the screen is already open.
    /// </summary>
    public void RefreshGroup(Group group)
    {
        if (cards.Count == 0) return;
        var place = cards.Remove(group, out var old) && Objects.IsAlive(old.GameObject) ? old.Transform.GetSiblingIndex() : -1;
        if (place >= 0) Objects.Destroy(old!.GameObject);
        var card = AddCard(group);
        if (place >= 0) card.Transform.SetSiblingIndex(place);
    }

    private GroupObj AddCard(Group group)
    {
        var card = Objects.Instantiate<GroupObj>(groupTemplate, grid);
        cards[group] = card;
        var complete = group.GetCompleteLevelsCount();
        var count = group.GetLevels().Count;
        card.title.Text = group.Title;
        card.icon.Sprite = GroupIcons.Get(group.icon);
        card.icon.Enabled = card.icon.Sprite != null;
        if (LevelManager.GetFinishedLevelsCount() < group.levelsToUnlock)
        {
            card.completeText.Color = Color.Black;
            card.completeText.Text = Tr.Count("groups.levels_to_unlock", group.levelsToUnlock);
            card.progressText.Text = "";
            if (card.canvasGroup != null) card.canvasGroup.Alpha = 0.5f;
            card.lockBadge?.SetActive(true);
            card.progressPill?.SetActive(false);
            if (card.progressFill != null) card.progressFill.FillAmount = 0;
            // A locked card opens nothing, but it answers: it shakes and says how far the group is.
            var locked = group;
            card.btn.OnClick.AddListener(() =>
            {
                if (tapNote != null && card.rectTransform != null) tapNote.Show(LockedNote(locked), card.rectTransform);
            });
        }
        else
        {
            card.titleBack.Color = group.color;
            card.completeText.Text = Tr.Format("groups.complete", ("done", complete), ("total", count));
            card.progressText.Text = Tr.Format("common.percent", ("percent", Percent(complete, count)));
            card.lockBadge?.SetActive(false);
            card.progressPill?.SetActive(true);
            if (card.progressFill != null) card.progressFill.FillAmount = count == 0 ? 0 : (float)complete / count;
            var chosen = group;
            card.btn.OnClick.AddListener(() =>
            {
                Analytics.LogMainScreenGroupChosen(chosen.name);
                LevelsLayoutManager.currentGroup = chosen;
                MenuLayoutManager.get().ShowLayout(1);
            });
        }
        return card;
    }

    public void AddProgressBtn()
    {
        var card = Objects.Instantiate<ProgressObj>(progressBtnTemplate, grid);
        var a = 0;
        var b = 0;
        foreach (var group in GroupsHolder.get().groups)
        {
            a += group.GetCompleteLevelsCount();
            b += group.GetLevels().Count;
        }
        // Without any level (no groups) the share is 0 rather than 0 ÷ 0.
        var share = b == 0 ? 0f : (float)a / b;
        card.bar.FillAmount = Math.Clamp(share, 0.14f, 1f);
        card.percentText.Text = Tr.Format("common.percent", ("percent", (int)MathF.Round(share * 100f, MidpointRounding.ToEven)));
        card.citySquareText.Text = Tr.Format("common.area", ("area", CityPrefs.GetCitySpace()));
        card.completedLevelsText.Text = Tr.Number(a);
    }

    /// <summary>What a tap on a locked group's card says: how many more levels to build to open it.</summary>
    public static string LockedNote(Group group)
    {
        var missing = Math.Max(1, group.levelsToUnlock - LevelManager.GetFinishedLevelsCount());
        return Tr.Count("groups.build_more", missing, ("group", group.Title));
    }

    /// <summary>complete ÷ count × 100 in single precision, truncated toward zero; 0 for a group without levels.</summary>
    public static int Percent(int complete, int count) => count == 0 ? 0 : (int)((float)complete / count * 100f);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
