using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Core.Texts;
using CubeCity.Game.Tools;

namespace CubeCity.Game.Scenes;

/// <summary>
/// Developer scene 4 (<c>--scene 4</c>), the level sorting tool: the model on its turning stand in front of an
/// orthographic camera, the counters and the level's name at the top, and at the bottom one button per list
/// (each showing its key), skip and save. Decisions reload the scene directly, without the loading overlay.
/// </summary>
public static class SortingScene
{
    public const int Index = LevelsSortToGroup.sceneIndex;

    /// <summary>The keys of the list buttons, in list order, as their captions show them.</summary>
    public static readonly string[] keyCaptions = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "-", "="];

    public static void Register(Engine.Hosting.GameHost host, GameOptions options)
    {
        LevelsGroupsSortingData.projectDirectory = options.SortingProjectDirectory;
        host.Scenes.Register(Index, "sorting tool", Build);
    }

    public static void Build(SceneData scene)
    {
        _ = scene;
        WorldObjects.Sun();
        var camObject = new GameObject("SortCamera");
        var cam = camObject.AddComponent(new Camera { OrthographicSize = 20, Clear = ClearMode.Sky, CullingMask = 1 << 0 });

        var tool = new GameObject("LevelsSortToGroup");
        var controllers = new GameObject("SortControllers");
        MapScene.AddBlockPlacing(controllers, tool.Transform);

        var canvas = UiKit.Canvas("MainCanvas");
        var rt = canvas.RectTransform;

        var top = UiKit.Panel(rt, "StatsPanel", new Vector2(1000, 300));
        top.RectTransform.Place(new Vector2(0.5f, 1), top.RectTransform.SizeDelta, new Vector2(0, -Style.PadL), new Vector2(0.5f, 1));
        var title = UiKit.Label(top.Transform, "Title", Tr.Get("sorting.title"), Style.FontHeading, Style.Ink, size: new Vector2(940, 90));
        title.RectTransform.Place(new Vector2(0.5f, 1), title.RectTransform.SizeDelta, new Vector2(0, -Style.PadS), new Vector2(0.5f, 1));
        var stats = UiKit.Label(top.Transform, "Stats", "", Style.FontSmall, Style.Ink, size: new Vector2(940, 80));
        stats.RectTransform.Place(new Vector2(0.5f, 1), stats.RectTransform.SizeDelta, new Vector2(0, -110), new Vector2(0.5f, 1));
        var status = UiKit.Label(top.Transform, "Status", "", Style.FontTiny, Style.InkSoft, size: new Vector2(940, 90));
        status.AutoShrink = true;
        status.RectTransform.Place(new Vector2(0.5f, 1), status.RectTransform.SizeDelta, new Vector2(0, -190), new Vector2(0.5f, 1));

        var sorter = tool.AddComponent(new LevelsSortToGroup { cam = cam, stats = stats, status = status });

        // Twelve list buttons in three columns, then skip and save, from the bottom edge up.
        const float width = 320, height = Style.ButtonHeightSmall, gap = Style.PadS;
        var names = LevelsGroupsSortingData.listNames;
        for (var i = 0; i < names.Length; i++)
        {
            var group = i;
            var kind = i == LevelsGroupsSortingData.removedIndex ? ButtonKind.Danger : ButtonKind.Secondary;
            var button = UiKit.Button(rt, "ListButton" + i, keyCaptions[i] + "  " + Tr.Get("sorting.list." + names[i].Replace(" ", "_").ToLowerInvariant()), kind,
                new Vector2(width, height), () => sorter.AddToGroup(group), Style.FontTiny);
            var row = 4 - i / 3;
            var column = i % 3 - 1;
            button.RectTransform.Place(new Vector2(0.5f, 0), button.RectTransform.SizeDelta,
                new Vector2(column * (width + gap), Style.PadL + row * (height + gap)), new Vector2(0.5f, 0));
        }
        var skip = UiKit.Button(rt, "SkipButton", Tr.Get("sorting.skip"), ButtonKind.Light, new Vector2(width * 1.5f + gap / 2, height),
            sorter.DenyLevel, Style.FontTiny);
        skip.RectTransform.Place(new Vector2(0.5f, 0), skip.RectTransform.SizeDelta,
            new Vector2(-(width * 1.5f + gap / 2 + gap) / 2, Style.PadL), new Vector2(0.5f, 0));
        var save = UiKit.Button(rt, "SaveButton", Tr.Get("sorting.save"), ButtonKind.Primary, new Vector2(width * 1.5f + gap / 2, height),
            sorter.SaveInfo, Style.FontTiny);
        save.RectTransform.Place(new Vector2(0.5f, 0), save.RectTransform.SizeDelta,
            new Vector2((width * 1.5f + gap / 2 + gap) / 2, Style.PadL), new Vector2(0.5f, 0));
    }
}
