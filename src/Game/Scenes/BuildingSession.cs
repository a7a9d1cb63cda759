using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Physics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Game.Building;
using CubeCity.Game.Menu;

namespace CubeCity.Game.Scenes;

/// <summary>
/// Opens the building view of the current level in the main scene (picking one when none is set) and,
/// after the finish reward is collected, goes on to the next level of the same group. Closing a view empties
/// the blocks holder and puts the holder back at rest for the next run.
/// </summary>
public sealed class BuildingSession : Component
{
    public RenderTexture picture = null!;
    private GameObject? layout;

    public GameObject? Layout => layout;

    protected override void Start()
    {
        if (LevelManager.GetCurrentLevel() == null && PickLevel() is { } level) LevelManager.SetCurrentLevel(level);
        Open();
    }

    /// <summary>Closes the open building view (if any) and opens one for the current level.</summary>
    public void Open()
    {
        Close();
        layout = Objects.Instantiate(BuildingLayout.Create(picture, Next), Transform);
    }

    public void Close()
    {
        if (layout == null || !layout.IsAlive) return;
        if (Objects.IsAlive(BlockManager.getOrNull())) BlockManager.get().Clear();
        ResetHolder();
        Objects.Destroy(layout);
        layout = null;
    }

    private void Next()
    {
        if (PickLevel() is { } next) LevelManager.SetCurrentLevel(next);
        Open();
    }

    /// <summary>The finish leaves the holder spinning, breathing and with a rigid body; the next model starts from rest.</summary>
    private static void ResetHolder()
    {
        var holder = Objects.Find("blocksHolder");
        if (holder == null) return;
        Tweening.Kill(holder.Transform);
        if (holder.GetComponent<Rigidbody>() is { } body) Objects.Destroy(body);
        holder.Transform.LocalRotation = Quaternion.Identity;
        holder.Transform.LocalScale = Vector3.One;
    }

    /// <summary>The level saved as in progress, else the first level not yet complete of the unlocked groups, in display order.</summary>
    public static Level? PickLevel()
    {
        var groups = GroupAssets.GetGroups();
        var saved = LevelManager.GetSavedLevel();
        if (saved != "")
        {
            foreach (var g in groups)
                foreach (var level in g.GetLevels())
                    if (level.name == saved) return level;
        }
        var finished = LevelManager.GetFinishedLevelsCount();
        foreach (var g in groups)
        {
            if (g.levelsToUnlock > finished) continue;
            foreach (var level in g.GetLevels())
                if (!level.IsComplete()) return level;
        }
        var names = LevelManager.GetLevelsNames();
        return names.Count > 0 ? new Level(names[GameHost.Current.Random.Next(names.Count)]) : null;
    }

    /// <summary>The catalogue's record of a level by name (so it knows its group), or a new record.</summary>
    public static Level FindLevel(string name)
    {
        foreach (var g in GroupAssets.GetGroups())
            foreach (var level in g.GetLevels())
                if (level.name == name) return level;
        return new Level(name);
    }
}
