using System.Globalization;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Menu;

/// <summary>
/// Layout 1, the levels of <see cref="currentGroup"/>: the group's name on its colour, its count of
/// complete levels, and one button per level, numbered by position in the group (fewest cubes first).
/// An incomplete level shows its saved progress and opens building play; a complete one is drawn full
/// in blue with a white number and cannot be opened from here.
/// </summary>
public sealed partial class LevelsLayoutManager : MenuLayout
{
    /// <summary>The blue of complete levels: their buttons' fill, and the foot of the next-level cards' gradient.</summary>
    public static readonly Color completeColor = new(0, 0.52f, 1, 1);

    /// <summary>The group whose levels this screen shows; set by a group card and by picking a level.</summary>
    public static Group? currentGroup;

    public Image titleBack = null!;
    public Label title = null!;
    public Label completeText = null!;
    public Template levelTemplate = null!;
    public Transform grid = null!;

    /// <summary>The "New model" card that opens the list of the player's own models.</summary>
    public Template? newModelTemplate;

    /// <summary>The group whose levels are the player's own models: it starts with the "New model" card and each level has an edit button.</summary>
    public static string ownModelsGroupId = "";

    /// <summary>The "New model" card was pressed.</summary>
    public static Action? NewModelRequested;

    /// <summary>The edit button of one of the player's models was pressed.</summary>
    public static Action<Level>? EditRequested;

    /// <summary>Answers a tap on a level already built; optional.</summary>
    public TapNote? tapNote;

    /// <summary>What a tap on a level already built says: it is done, and where it stands.</summary>
    public static string builtNote => Tr.Get("levels.built_note");

    /// <summary>The largest size of a model's name on its button: a word or two fits on two lines.</summary>
    public float titleFontSize = 48;

    /// <summary>How far a long name shrinks before it wraps no further (set by the scene to the readable minimum).</summary>
    public float titleMinFontSize = 40;

    public override void OnShow() => ShowLevels();

    public override void OnCLose()
    {
    }

    public void ShowLevels()
    {
        var g = currentGroup;
        if (g == null)
        {
            // Only reachable by a back press before any group was picked; there is nothing to list.
            Host.Log.Warning("the levels screen opened without a group");
            return;
        }
        title.Text = g.Title;
        titleBack.Color = g.color;
        var levels = g.GetLevels();
        completeText.Text = Tr.Format("common.fraction", ("done", g.GetCompleteLevelsCount()), ("total", levels.Count));
        var own = ownModelsGroupId.Length > 0 && g.id == ownModelsGroupId;
        if (own && newModelTemplate != null)
        {
            var card = Objects.Instantiate(newModelTemplate, grid);
            card.GetComponent<Button>()?.OnClick.AddListener(() => NewModelRequested?.Invoke());
        }
        // The first Tab lands on the first level still to build (on the first level when all are built).
        var firstToBuild = Math.Max(0, levels.FindIndex(l => !l.IsComplete()));
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var obj = Objects.Instantiate<LevelObj>(levelTemplate, grid);
            if (obj.editButton != null)
            {
                obj.editButton.GameObject.SetActive(own);
                if (own) obj.editButton.OnClick.AddListener(() => EditRequested?.Invoke(level));
            }
            obj.btn.FirstFocus = i == firstToBuild;
            // The game's levels go by their place in the group; a player's model by its own name.
            obj.levelNumberText.Text = level.HasTitle ? level.GetDisplayName("") : N(i + 1);
            if (level.HasTitle)
            {
                obj.levelNumberText.FontSize = MathF.Min(obj.levelNumberText.FontSize, titleFontSize);
                obj.levelNumberText.MinFontSize = MathF.Min(obj.levelNumberText.MinFontSize, titleMinFontSize);
            }
            if (!level.IsComplete())
            {
                obj.fillImage.FillAmount = level.GetProgress();
                obj.completeMark?.SetActive(false);
                obj.btn.OnClick.AddListener(() =>
                {
                    Analytics.ReportEvent(Analytics.Events.LevelChosen);
                    LevelManager.SetCurrentLevel(level);
                    MenuLayoutManager.get().ShowLayout(2);
                });
            }
            else
            {
                obj.fillImage.Color = completeColor;
                obj.levelNumberText.Color = Color.White;
                obj.fillImage.FillAmount = 1;
                obj.completeMark?.SetActive(true);
                // A complete level is not opened again from here; the tap says so instead of doing nothing.
                obj.btn.OnClick.AddListener(() =>
                {
                    if (tapNote != null) tapNote.Show(builtNote, (RectTransform)obj.Transform);
                });
            }
        }
    }

    public void OnBackBtnPressed() => MenuLayoutManager.get().ShowLayout(0);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
