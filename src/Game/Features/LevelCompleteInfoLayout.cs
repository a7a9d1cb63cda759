/*
 * Fills in and fades in the texts that celebrate a finished level. Start makes the panel
 * transparent, and FinishManager calls Show once the rays' pulse has ended. Show reads the level
 * and group counts at that moment, so the finish must already be recorded to be counted.
 */
using System.Globalization;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Features;

/// <summary>The finished level's number with the completed-level counts of its group and of the whole game.</summary>
public sealed class LevelCompleteInfoLayout : UiComponentWithGet<LevelCompleteInfoLayout>
{
    public Label levelCompleteText = null!;
    public Label groupLevelsCompleteText = null!;
    public Label allLevelsCompleteText = null!;
    public Image? groupLevelsBack;

    protected override LevelCompleteInfoLayout getObject() => this;

    protected override void Start()
    {
        // Hidden by alpha alone, so the object stays alive and FinishManager can measure its
        // rectangle before Show runs.
        if (canvasGroup != null) canvasGroup.Alpha = 0;
    }

    public void Show()
    {
        canvasGroup?.DOFade(1, 1f);
        levelCompleteText.Text = Tr.Format("building.level_complete", ("level", TopBarManager.LevelCaption(LevelManager.GetCurrentLevel())));
        // With no current group, the group label and its background keep what they had.
        var g = LevelsLayoutManager.currentGroup;
        if (g != null)
        {
            groupLevelsCompleteText.Text = Tr.Format("common.fraction", ("done", g.GetCompleteLevelsCount()), ("total", g.GetLevels().Count));
            if (groupLevelsBack != null) groupLevelsBack.Color = g.color;
        }
        var holder = GroupsHolder.getOrNull();
        // Without a holder, or when its list is null, the static list is summed; groups at 3 of 10
        // and 5 of 12 give 8 of 22.
        var groups = holder?.groups ?? GroupsHolder.staticGroups;
        var done = 0;
        var all = 0;
        foreach (var group in groups)
        {
            done += group.GetCompleteLevelsCount();
            all += group.GetLevels().Count;
        }
        allLevelsCompleteText.Text = Tr.Format("common.fraction", ("done", done), ("total", all));
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
