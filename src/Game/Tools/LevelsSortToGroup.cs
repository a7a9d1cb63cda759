using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Map;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Tools;

/// <summary>
/// The sorting tool's controller (scene 4): shows the level at <see cref="lastLoadedLevelIndex"/> turning on its
/// stand in front of an orthographic camera; a list button files it into one of the twelve lists, skip files it
/// nowhere, and either way the scene reloads with the next level. The index and the lists are static, so they
/// carry over the reloads. Keys: 1 … 0, - and = file into lists 0 to 11, Space skips, Ctrl+S saves.
/// </summary>
public sealed class LevelsSortToGroup : Component
{
    /// <summary>The first level a sorting run shows, in the list of all level names.</summary>
    public const int startIndex = 1116;

    /// <summary>Index of the level on show in <see cref="LevelManager.GetLevelsNames"/>; only grows.</summary>
    public static int lastLoadedLevelIndex = startIndex;

    /// <summary>The scene that shows the tool, reloaded after every decision.</summary>
    public const int sceneIndex = 4;

    public Camera cam = null!;
    public Label stats = null!;

    /// <summary>One line under the counters: what the last save did, or that nothing is left to sort.</summary>
    public Label? status;

    public MinMaxPositions _minMaxPos = new();
    public Transform? lookAt;

    /// <summary>The name of the level on show; null when the index has passed the last level.</summary>
    public string? levelOnShow;

    private static readonly Key[] listKeys =
        [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0, Key.Minus, Key.Plus];

    protected override void Start()
    {
        var names = LevelManager.GetLevelsNames();
        if (lastLoadedLevelIndex >= names.Count)
        {
            UpdateStats();
            SetStatus(Tr.Count("sorting.done", names.Count));
            return;
        }
        var name = names[lastLoadedLevelIndex];
        var cubes = BlocksParser.GetLevelByName(name);
        BlockManager.ClearLevelBlocks(cubes, name);
        levelOnShow = name;
        _minMaxPos = MapCreator.GetMinMaxPositions(name, cubes);
        var m = _minMaxPos;
        var d = MathF.Max(
            Vector2.Distance(new Vector2(m.minX, m.minZ), new Vector2(m.maxX, m.maxZ)),
            Vector2.Distance(new Vector2(m.minX, m.maxZ), new Vector2(m.maxX, m.minZ)));

        Transform.Position = new Vector3(m.minX * 0.5f, m.minY, m.maxZ * 0.5f);
        var placer = BlocksPlacer.get();
        foreach (var cube in cubes) placer.CreateBlock(name, true, cube, Vector3.Zero, true, true);

        cam.Transform.Position = Transform.Position + new Vector3(0, 50, 400);
        cam.OrthographicSize = 2 * d;
        Transform.DORotate(new Vector3(0, 360, 0), 5f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        if (Transform.ChildCount > 0) lookAt = Transform.GetChild(cubes.Count / 2 < Transform.ChildCount ? cubes.Count / 2 : 0);
        UpdateStats();
        SetStatus(name);
    }

    protected override void Update()
    {
        if (lookAt != null && lookAt.GameObject.IsAlive) cam.Transform.LookAt(lookAt.Position);
        var keys = Host.Input.Keyboard;
        if ((keys.IsHeld(Key.Control)) && keys.WasPressed(Key.S))
        {
            SaveInfo();
            return;
        }
        for (var i = 0; i < listKeys.Length; i++)
            if (keys.WasPressed(listKeys[i])) { AddToGroup(i); return; }
        if (keys.WasPressed(Key.Space)) DenyLevel();
    }

    /// <summary>Files the level on show into list <paramref name="group"/> and shows the next level.</summary>
    public void AddToGroup(int group)
    {
        if (levelOnShow == null) return;
        LevelsGroupsSortingData.AppendLevel(group, levelOnShow);
        Next();
    }

    /// <summary>Skips the level on show: it is filed nowhere, and the next level shows.</summary>
    public void DenyLevel()
    {
        if (levelOnShow == null) return;
        Next();
    }

    /// <summary>Writes the groups file; the status line says where it went, or why it could not be written.</summary>
    public void SaveInfo()
    {
        try
        {
            var path = LevelsGroupsSortingData.SaveInfo();
            Host.Log.Info("sorting tool: saved the groups file " + path);
            SetStatus(Tr.Format("sorting.saved", ("path", path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Host.Log.Warning("sorting tool: cannot save the groups file: " + e.Message);
            SetStatus(Tr.Format("sorting.cannot_save", ("reason", e.Message)));
        }
    }

    /// <summary>The counters: the index, "/", the number of levels, four blanks, then the sizes of the eleven groups' lists.</summary>
    public void UpdateStats()
    {
        var lists = LevelsGroupsSortingData.Lists;
        var sizes = string.Join(" ", lists.Take(LevelsGroupsSortingData.removedIndex).Select(l => l.Count));
        stats.Text = lastLoadedLevelIndex + "/" + LevelManager.GetLevelsNames().Count + "    " + sizes;
    }

    private void Next()
    {
        lastLoadedLevelIndex++;
        Host.Scenes.LoadScene(sceneIndex);
    }

    private void SetStatus(string text)
    {
        if (status != null) status.Text = text;
    }
}
