using CubeCity.Engine.Hosting;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Core;

namespace CubeCity.Game.Tests.Menu;

/// <summary>
/// A small level catalogue on a headless host, and the main scene's menu switcher over it: the real
/// next-levels layout, a groups screen carrying the real random-level card (its group cards are plain
/// test cards), and marker layouts for the levels screen and building play.
/// <para>
/// Village (unlocked from 0): result1 4 blocks, result2 6, result3 150. Town (from 3): result4 10,
/// result7 listed at 90 but 120 in its model, result8 listed at 130 but 50 in its model, result5 300,
/// result9 600. City (from 50): result6 20. result10 (8 blocks) is in no group. Every model is a row of
/// stones; the budget of a new player is 100 blocks.
/// </para>
/// </summary>
internal sealed class CatalogueFixture : IDisposable
{
    public const string DefaultGroupsInfo = """{"Items":["result3,result1,result2","result4,result7,result8,result5,result9","result6"]}""";

    public static readonly (string Name, int Listed, int Blocks)[] Levels =
    [
        ("result1", 4, 4), ("result2", 6, 6), ("result3", 150, 150), ("result4", 10, 10), ("result5", 300, 300),
        ("result6", 20, 20), ("result7", 90, 120), ("result8", 130, 50), ("result9", 600, 600), ("result10", 8, 8),
    ];

    public static string GroupsJson(bool village = true, int villageUnlock = 0) =>
        "{\"groups\":[" +
        "{\"name\":\"Village\",\"index\":0,\"id\":\"" + (village ? "group_village" : "group_hamlet") + "\",\"color\":[0.4,0.8,0.2,1],\"icon\":\"\",\"levelsToUnlock\":" + villageUnlock + "}," +
        "{\"name\":\"Town\",\"index\":1,\"id\":\"group_town\",\"color\":[1,0.5,0,1],\"icon\":\"\",\"levelsToUnlock\":3}," +
        "{\"name\":\"City\",\"index\":2,\"id\":\"group_city\",\"color\":[0.2,0.4,0.9,1],\"icon\":\"\",\"levelsToUnlock\":50}]}";

    public CatalogueFixture(string groupsInfo = DefaultGroupsInfo, string? groupsJson = null)
    {
        var resources = new List<(string, string)>
        {
            ("blocks_id", TestResources.SmallCatalogue),
            ("blocksCount", string.Join(",", Levels.Select(l => l.Name + ":" + l.Listed))),
            ("groupsInfo", groupsInfo),
            ("groups", groupsJson ?? GroupsJson()),
        };
        resources.AddRange(Levels.Select(l => (l.Name, TestResources.Row(3, l.Blocks))));
        Host = TestResources.Host([.. resources]);
        Host.Services.Set<IAnalyticsReporter>(Analytics);
    }

    public GameHost Host { get; }

    public RecordingReporter Analytics { get; } = new();

    public MenuLayoutManager Menu { get; private set; } = null!;

    public void Dispose() => Host.Dispose();

    /// <summary>Marks levels complete and sets the count of finishes.</summary>
    public void Finish(int finishedCount, params string[] passed)
    {
        foreach (var name in passed) Host.Store.SetInt(LevelManager.prefLevelPassed + name, 1);
        Host.Store.SetInt(LevelManager.prefFinishedLevelsCount, finishedCount);
    }

    /// <summary>Builds the main scene's canvas with the groups holder and the menu switcher, which shows the groups screen at its start.</summary>
    public MenuLayoutManager StartMenu()
    {
        var canvas = UiKit.Canvas("MainCanvas");
        canvas.GameObject.AddComponent<GroupsHolder>(h => h.groups = GroupAssets.GetGroups());
        Menu = canvas.GameObject.AddComponent<MenuLayoutManager>(m =>
        {
            m.groupsLayoutTemplate = GroupsLayout();
            m.levelsLayoutTemplate = Marker<LevelsMarker>();
            m.buildingLayoutTemplate = Marker<BuildingMarker>();
            m.nextLevelsLayoutTemplate = NextLevelsLayout.Create();
        });
        Host.Step();
        return Menu;
    }

    /// <summary>Steps frames, letting worker tasks run between them, until the condition holds; false after the real-time bound.</summary>
    public bool StepUntil(Func<bool> condition) => WorkerWait.StepUntil(Host, condition);

    public T? Current<T>() where T : MenuLayout => Menu.CurrentLayout as T;

    /// <summary>The groups screen: the real layout manager with the random-level card and plain group cards.</summary>
    private static Template GroupsLayout() => new("GroupsLayout", () =>
    {
        var root = GameObject.CreateUI("GroupsLayout");
        ((RectTransform)root.Transform).Stretch();
        root.AddComponent<CanvasGroup>();
        var grid = UiKit.Fill(root.Transform, "Grid");
        grid.GameObject.AddComponent(new VerticalLayoutGroup { Spacing = 20 });
        root.AddComponent(new GroupsLayoutManager
        {
            grid = grid,
            randomLevelTemplate = RandomLevelCard.Create(),
            groupTemplate = GroupCard(),
            progressBtnTemplate = new Template("Unused", () => throw new InvalidOperationException("no group has index 10")),
        });
        return root;
    });

    private static Template GroupCard() => new("GroupCard", () =>
    {
        var root = GameObject.CreateUI("GroupCard");
        ((RectTransform)root.Transform).SizeDelta = new System.Numerics.Vector2(900, 200);
        root.AddComponent<CanvasGroup>();
        Label Text(string name) => GameObject.CreateUI(name, root.Transform).AddComponent<Label>();
        var back = GameObject.CreateUI("TitleBack", root.Transform).AddComponent<Image>();
        var icon = GameObject.CreateUI("Icon", root.Transform).AddComponent<Image>();
        var title = Text("Title");
        var complete = Text("Complete");
        var progress = Text("Progress");
        var btn = root.AddComponent<Button>();
        root.AddComponent(new GroupObj { title = title, titleBack = back, icon = icon, completeText = complete, progressText = progress, btn = btn });
        return root;
    });

    private static Template Marker<T>() where T : MenuLayout, new() => new(typeof(T).Name, () =>
    {
        var root = GameObject.CreateUI(typeof(T).Name);
        ((RectTransform)root.Transform).Stretch();
        root.AddComponent<CanvasGroup>();
        root.AddComponent<T>();
        return root;
    });

    public sealed class LevelsMarker : MenuLayout
    {
        public override void OnShow()
        {
        }

        public override void OnCLose()
        {
        }
    }

    public sealed class BuildingMarker : MenuLayout
    {
        public override void OnShow()
        {
        }

        public override void OnCLose()
        {
        }
    }

    public sealed class RecordingReporter : IAnalyticsReporter
    {
        public List<string> Events { get; } = [];

        public void Report(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters) => Events.Add(name);
    }
}
