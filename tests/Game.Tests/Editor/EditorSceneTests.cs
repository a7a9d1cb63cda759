using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Editor;
using CubeCity.Game.Menu;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Building;

namespace CubeCity.Game.Tests.Editor;

/// <summary>The editor as a player meets it: from the "New model" card, with the pointer and the keys, to a level of "My models".</summary>
[Collection("GameHost")]
public sealed class EditorSceneTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cubecity-editor-scene-").FullName;
    private readonly ContentResourceStore content = new(ContentLevelsTests.ContentDirectory(), new Log());
    private readonly MemoryStore store = new();
    private GameHost host = null!;

    private string Models => Path.Combine(dir, "models");

    public void Dispose()
    {
        host.Dispose();
        content.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private void Start(string? edit = null)
    {
        GameStatics.ResetForTests();
        host = HeadlessHost.Create(resources: new OverlayResourceStore(content), store: store);
        host.ScreenSize = new Vector2(540, 960);
        GameScenes.Start(host, new GameOptions
        {
            ModelsDirectory = Models,
            EditorDraft = Path.Combine(dir, "draft.vox"),
            EditFile = edit,
            StartScene = edit != null ? EditorScene.Index : MainScene.Index,
        });
        host.Step();
        // The loading overlay owns the keys while it fades.
        Seconds(1);
        // A new player accepts the privacy panel first.
        if (edit == null && Engine.Scene.Objects.Find("AcceptButton") != null)
        {
            host.Input.Click("AcceptButton");
            Seconds(1);
        }
    }

    private void Seconds(float s)
    {
        for (var t = 0f; t < s; t += 0.1f) host.Step(0.1f);
    }

    private static EditorManager Editor => EditorManager.get();

    private static string Dump()
    {
        var s = "";
        for (var i = 0; i < Editor.holder.ChildCount; i++) s += "child " + Editor.holder.GetChild(i).LocalPosition + " " + Editor.holder.GetChild(i).GameObject.IsAlive + "\n";
        foreach (var c in Editor.Model.Cells) s += "cell " + c.Key + "\n";
        return s;
    }

    /// <summary>The screen point over the middle of a cell's floor (the top of what is under it).</summary>
    private static Vector2 Above(Cell c) => Editor.camera.WorldToScreenPoint(new Vector3(c.X + 0.5f, c.Y, c.Z + 0.5f));

    [Fact]
    public void The_new_model_card_opens_the_editor_and_clicks_build_a_model_that_saves_and_plays()
    {
        Start();
        // "My models" shows while empty, and its levels begin with the card.
        var group = GroupAssets.GetGroups().Single(g => g.id == ModelImporter.groupId);
        Assert.Empty(group.GetLevels());
        LevelsLayoutManager.currentGroup = group;
        MenuLayoutManager.get().ShowLayout(1);
        Seconds(1);
        host.Input.Click("NewModelCard");
        Seconds(2);
        Assert.Equal(EditorScene.Index, host.Scenes.Current!.Index);
        Assert.True(Editor.Kinds.Count >= 60);
        Assert.Equal(0, Editor.Model.Count);

        // Clicks on the plate place the chosen kind; a drag lays a row, one cube per cell crossed, as one step.
        Editor.SelectKind(Editor.Kinds.First(k => k.Name == "bricks"));
        host.Input.Click(Above(new Cell(2, 0, 2)));
        // Two moves only, as a quick drag whose moves the window merged: every cell crossed still gets its cube.
        host.Input.Drag(Above(new Cell(3, 0, 2)), Above(new Cell(8, 0, 2)), steps: 2);
        host.Step();
        Assert.Equal(7, Editor.Model.Count);
        Assert.True(7 == Editor.holder.ChildCount, Dump());
        // A click on a cube's top puts the next one on it.
        host.Input.Click(Above(new Cell(2, 1, 2)));
        host.Step();
        Assert.NotNull(Editor.Model.At(new Cell(2, 1, 2)));
        host.Input.Keyboard.PostKeyDown(Key.Control);
        host.Input.Keyboard.PostKeyDown(Key.Z);
        host.Step();
        host.Input.Keyboard.PostKeyUp(Key.Z);
        host.Step();
        Assert.Null(Editor.Model.At(new Cell(2, 1, 2)));
        host.Input.Keyboard.PostKeyDown(Key.Z);
        host.Step();
        host.Input.Keyboard.PostKeyUp(Key.Z);
        host.Input.Keyboard.PostKeyUp(Key.Control);
        host.Step();
        Assert.Equal(1, Editor.Model.Count); // the drag went as one step

        // Ctrl+S asks a name, offering a free one; Enter takes it and the model is a level of "My models".
        host.Input.Keyboard.PostKeyDown(Key.Control);
        host.Input.Keyboard.PostKeyDown(Key.S);
        host.Step();
        host.Input.Keyboard.PostKeyUp(Key.S);
        host.Input.Keyboard.PostKeyUp(Key.Control);
        Assert.Equal("Model 1", Editor.NamePrompt);
        host.Input.Keyboard.PostText("!x/");
        host.Input.Keyboard.PostKeyDown(Key.Enter);
        host.Step();
        host.Input.Keyboard.PostKeyUp(Key.Enter);
        host.Step();
        var file = Path.Combine(Models, "Model 1!x.vox");
        Assert.True(File.Exists(file));
        Assert.Null(Editor.NamePrompt);
        Assert.Equal("Model 1!x", ModelImporter.Models.Single().Title);
        Assert.Single(group.GetLevels());

        // Escape leaves for the group's levels.
        host.Input.Keyboard.PostKeyDown(Key.Escape);
        host.Step();
        host.Input.Keyboard.PostKeyUp(Key.Escape);
        Seconds(3);
        Assert.Equal(MainScene.Index, host.Scenes.Current!.Index);
        Assert.IsType<LevelsLayoutManager>(MenuLayoutManager.get().CurrentLayout);
    }

    [Fact]
    public void Opened_on_a_file_the_editor_restores_it_and_leaving_saves_it_as_a_level_whose_progress_restarts_only_when_its_cubes_changed()
    {
        var file = Path.Combine(Models, "tower.vox");
        Start(file);
        Assert.Equal(EditorScene.Index, host.Scenes.Current!.Index);
        Assert.True(Editor.Kinds.Count >= 60, Editor.Kinds.Count + " kinds");
        Assert.Equal("tower", Editor.ModelName);
        var stone = Editor.Kinds.First(k => k.Name == "stone");
        for (var y = 0; y < 4; y++) Editor.Model.Place(new Cell(5, y, 5), stone);
        // Thirty seconds after a change the model is saved by itself.
        Seconds(EditorManager.autosaveSeconds + 0.5f);
        Assert.True(File.Exists(file));
        Assert.False(Editor.HasChanges);
        var level = ModelImporter.Models.Single().LevelName;
        LevelManager.SetLevelPassed(level);

        // Opened again: the same cubes; saved unchanged, the level stays built; changed, it starts again.
        Start(file);
        Assert.Equal(4, Editor.Model.Count);
        Assert.Equal("stone", Editor.Model.At(new Cell(5, 3, 5))!.Value.Name);
        Editor.SaveNow();
        Assert.True(LevelManager.IsLevelPassed(level));
        Editor.Model.Remove(new Cell(5, 3, 5));
        host.Input.Keyboard.PostKeyDown(Key.Escape);
        host.Step();
        host.Input.Keyboard.PostKeyUp(Key.Escape);
        Seconds(3);
        Assert.False(LevelManager.IsLevelPassed(level));
        Assert.Equal(3, BlocksCountManager.levelsCount[level]);
        Assert.Equal(MainScene.Index, host.Scenes.Current!.Index);
    }

    private void Press(params Key[] keys)
    {
        foreach (var k in keys) host.Input.Keyboard.PostKeyDown(k);
        host.Step();
        foreach (var k in keys) host.Input.Keyboard.PostKeyUp(k);
        host.Step();
    }

    [Fact]
    public void The_right_button_removes_with_a_click_and_turns_the_view_with_a_drag_and_alt_click_picks_a_kind()
    {
        Start(Path.Combine(Models, "mouse.vox"));
        var glass = Editor.Kinds.First(k => k.Name == "glass");
        Editor.Model.Place(new Cell(4, 0, 4), glass);
        Editor.Model.Place(new Cell(6, 0, 4), glass);
        var top = Editor.camera.WorldToScreenPoint(new Vector3(4.5f, 1, 4.5f));

        // Alt+click takes the kind of the cube under the pointer and places nothing.
        Editor.SelectKind(Editor.Kinds.First(k => k.Name == "stone"));
        host.Input.Keyboard.PostKeyDown(Key.Alt);
        host.Step();
        host.Input.Click(top);
        host.Input.Keyboard.PostKeyUp(Key.Alt);
        host.Step();
        Assert.Equal("glass", Editor.Current!.Value.Name);
        Assert.Equal("glass", Editor.Recent[0].Name);
        Assert.Equal(2, Editor.Model.Count);

        // A right click removes the cube under it.
        host.Input.Hover(top);
        Press(Key.MouseRight);
        Assert.Null(Editor.Model.At(new Cell(4, 0, 4)));

        // A right drag turns the view and removes nothing.
        var before = Editor.camera.Transform.Position;
        var other = Editor.camera.WorldToScreenPoint(new Vector3(6.5f, 1, 4.5f));
        host.Input.Hover(other);
        host.Input.Keyboard.PostKeyDown(Key.MouseRight);
        host.Step();
        host.Input.Hover(other + new Vector2(80, 10));
        host.Step();
        host.Input.Keyboard.PostKeyUp(Key.MouseRight);
        host.Step();
        Assert.NotEqual(before, Editor.camera.Transform.Position);
        Assert.NotNull(Editor.Model.At(new Cell(6, 0, 4)));
    }

    [Fact]
    public void Mirrors_the_box_and_the_layer_view_work_from_the_keys()
    {
        Start(Path.Combine(Models, "keys.vox"));
        Editor.SelectKind(Editor.Kinds.First(k => k.Name == "bricks"));
        Press(Key.X); // mirror left and right
        Press(Key.Digit5); // the box tool
        Press(Key.W); // the keyboard's cursor shows, in the plate's middle (8, 0, 8)
        Press(Key.Space);
        Press(Key.E);
        Press(Key.E);
        Press(Key.Space); // a column from the floor up to height 2, and its mirror image
        Assert.Equal(6, Editor.Model.Count);
        Assert.NotNull(Editor.Model.At(new Cell(8, 2, 8)));
        Assert.NotNull(Editor.Model.At(new Cell(7, 2, 8)));

        // The layer view hides the top layer's cubes, and the pointer reaches through to the one below.
        Press(Key.PageDown);
        Assert.Equal("1–2", Editor.LayerText);
        var top = Editor.holder.Children.Where(c => c.LocalPosition.Y == 2).ToList();
        Assert.Equal(2, top.Count);
        Assert.All(top, c => Assert.False(c.GameObject.ActiveSelf));
        var pick = Editor.PickAt(Editor.camera.WorldToScreenPoint(new Vector3(8.5f, 2, 8.5f)));
        Assert.Equal(new Cell(8, 1, 8), pick!.Value.Cell);
        Press(Key.PageUp);
        Assert.Equal("All", Editor.LayerText);
        Assert.All(top, c => Assert.True(c.GameObject.ActiveSelf));

        Press(Key.Control, Key.Z);
        Assert.Equal(0, Editor.Model.Count);
        Press(Key.Control, Key.Shift, Key.Z);
        Assert.Equal(6, Editor.Model.Count);
    }

    [Fact]
    public void A_model_never_named_is_kept_aside_when_the_game_closes_and_comes_back_with_the_next_new_model()
    {
        Start();
        LevelsLayoutManager.currentGroup = GroupAssets.GetGroups().Single(g => g.id == ModelImporter.groupId);
        MenuLayoutManager.get().ShowLayout(1);
        Seconds(1);
        host.Input.Click("NewModelCard");
        Seconds(2);
        var planks = Editor.Kinds.First(k => k.Name == "oak_planks");
        Editor.Model.Place(new Cell(1, 0, 1), planks);
        Editor.Model.Place(new Cell(2, 0, 1), planks);
        // The game closes with the editor open: the model is not a level (it has no name) but it is not lost.
        host.Dispose();
        Assert.True(File.Exists(Path.Combine(dir, "draft.vox")));
        Assert.False(Directory.Exists(Models) && Directory.GetFiles(Models).Length > 0);

        Start();
        LevelsLayoutManager.currentGroup = GroupAssets.GetGroups().Single(g => g.id == ModelImporter.groupId);
        MenuLayoutManager.get().ShowLayout(1);
        Seconds(1);
        host.Input.Click("NewModelCard");
        Seconds(2);
        Assert.Equal(2, Editor.Model.Count);
        Assert.Null(Editor.ModelName);
        // Leaving asks its name; once it has one it is a level, and the copy aside is gone.
        Press(Key.Escape);
        Assert.Equal("Model 1", Editor.NamePrompt);
        Press(Key.Enter);
        Seconds(3);
        Assert.True(File.Exists(Path.Combine(Models, "Model 1.vox")));
        Assert.False(File.Exists(Path.Combine(dir, "draft.vox")));
        Assert.Equal(MainScene.Index, host.Scenes.Current!.Index);
    }

    [Fact]
    public void A_gamepad_moves_the_cursor_builds_removes_and_undoes()
    {
        Start(Path.Combine(Models, "pad.vox"));
        void Pad(GamepadButtons held = GamepadButtons.None, float x = 0, float rt = 0)
        {
            host.Input.Gamepad.Post(new GamepadState(true, held, new Vector2(x, 0), Vector2.Zero, 0, rt));
            host.Step();
        }
        Pad();
        Pad(x: 1); // the cursor shows in the plate's middle
        Pad();
        Pad(x: 1); // and moves one cell across
        Pad();
        var at = Editor.GhostCell!.Value;
        Assert.NotEqual(new Cell(8, 0, 8), at);
        Pad(GamepadButtons.A);
        Pad();
        Assert.NotNull(Editor.Model.At(at));
        Pad(rt: 1); // up a layer
        Pad();
        Pad(GamepadButtons.A);
        Pad();
        Assert.Equal(2, Editor.Model.Count);
        Pad(GamepadButtons.X); // removes at the cursor
        Pad();
        Assert.Equal(1, Editor.Model.Count);
        Pad(GamepadButtons.Y); // undoes the removal
        Pad();
        Assert.Equal(2, Editor.Model.Count);
    }

    [Fact]
    public void A_model_made_in_the_editor_plays_at_its_own_size_even_past_the_largest_shipped_level()
    {
        var file = Path.Combine(Models, "slab.vox");
        Start(file);
        var stone = Editor.Kinds.First(k => k.Name == "stone");
        Editor.Model.SetPlate(EditorModel.MaxPlate);
        Editor.Model.Fill(new Cell(0, 0, 0), new Cell(63, 1, 63), stone);
        Assert.True(Editor.Model.Count > ModelImporter.LargestLevel(), ModelImporter.LargestLevel() + " cubes in the largest level");
        Editor.SaveNow();
        var model = ModelImporter.Models.Single();
        Assert.Equal(1, model.Scale);
        Assert.Equal(64 * 64 * 2, model.Cubes);
    }

    [Fact]
    public void A_model_from_another_voxel_editor_is_edited_as_a_copy_and_its_file_stays_whole()
    {
        Directory.CreateDirectory(Models);
        var knight = Path.Combine(Models, "knight.vox");
        // Two models side by side, as older voxel editors save them: the editor shows both, but cannot write that back.
        var bytes = new Game.Import.VoxWriter()
            .Model(2, 2, 3, (0, 0, 0, 1), (0, 0, 1, 1), (0, 0, 2, 2))
            .Model(1, 1, 1, (0, 0, 0, 2))
            .Palette(i => i == 1 ? 0xFFB0B0B0u : 0xFF2020D0u)
            .Bytes();
        File.WriteAllBytes(knight, bytes);
        Start();
        var level = ModelImporter.Models.Single(m => m.Title == "knight");
        LevelsLayoutManager.EditRequested!(new Level(level.LevelName));
        Seconds(2);
        Assert.Equal(EditorScene.Index, host.Scenes.Current!.Index);
        Assert.Equal(4, Editor.Model.Count);
        Assert.Null(Editor.ModelName);

        // A change is saved under a new name on leaving; the original stays as it was.
        Editor.Model.Place(new Cell(5, 0, 5), Editor.Kinds[0]);
        Press(Key.Escape);
        Assert.Equal("knight 2", Editor.NamePrompt);
        Press(Key.Enter);
        Seconds(3);
        Assert.Equal(bytes, File.ReadAllBytes(knight));
        Assert.True(File.Exists(Path.Combine(Models, "knight 2.vox")));
        Assert.Equal(MainScene.Index, host.Scenes.Current!.Index);
    }
}
