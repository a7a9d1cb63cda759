using CubeCity.Engine.Hosting;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Building;
using CubeCity.Game.Tests.Scenes;
using CubeCity.Game.Import;

namespace CubeCity.Game.Tests.App;

[Collection("GameHost")]
public sealed class ModelImporterTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cubecity-models-").FullName;
    private readonly MemoryStore store = new();
    private GameHost? host;

    private string Models => Path.Combine(dir, "models");

    public void Dispose()
    {
        host?.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private static uint Rgba(byte r, byte g, byte b) => (uint)(r | g << 8 | b << 16 | 255u << 24);

    /// <summary>A 3 × 3 × 3 block of grey with a brown top layer: 26 cubes can be seen, the middle one cannot.</summary>
    private static byte[] Block3() => new VoxWriter()
        .Model(3, 3, 3, [.. from x in Enumerable.Range(0, 3) from y in Enumerable.Range(0, 3) from z in Enumerable.Range(0, 3) select (x, y, z, z == 2 ? 2 : 1)])
        .Palette(i => i == 1 ? Rgba(128, 128, 128) : Rgba(180, 128, 77))
        .Bytes();

    private void Start(params string[] imports)
    {
        host?.Dispose();
        GameStatics.ResetForTests();
        host = HeadlessHost.Create(resources: new OverlayResourceStore(BuildingFixture.Resources()), store: store);
        GameScenes.Start(host, new GameOptions { ModelsDirectory = Models, ImportFiles = imports });
        host.Step();
    }

    private static Group MyModels() => GroupAssets.GetGroups()[^1];

    [Fact]
    public void Models_in_the_folder_become_the_last_group_always_unlocked_and_a_broken_file_is_left_alone()
    {
        Directory.CreateDirectory(Models);
        File.WriteAllBytes(Path.Combine(Models, "tower.vox"), Block3());
        var broken = "VOX \x00\x00\x00\x00MAIN"u8.ToArray();
        File.WriteAllBytes(Path.Combine(Models, "broken.vox"), broken);
        File.WriteAllText(Path.Combine(Models, "notes.txt"), "not a model");

        Start();

        var group = MyModels();
        Assert.Equal(ModelImporter.groupName, group.name);
        Assert.Equal(0, group.levelsToUnlock);
        var level = Assert.Single(group.GetLevels());
        Assert.Equal("result" + ModelImporter.firstNumber, level.name);
        Assert.Equal(26, BlocksCountManager.GetLevelBlocksCount(level));
        var blocks = BlocksParser.GetLevelByName(level.name);
        BlockManager.ClearLevelBlocks(blocks, level.name);
        Assert.Equal(26, blocks.Count);
        Assert.Equal(9, blocks.Count(b => b.blockInfo!.name == "planks"));
        Assert.Contains("cannot import broken.vox", Notices.Last?.text);
        Assert.Equal(broken, File.ReadAllBytes(Path.Combine(Models, "broken.vox")));
    }

    [Fact]
    public void A_file_keeps_its_level_number_and_a_removed_file_leaves_the_group_but_not_the_saved_progress()
    {
        Directory.CreateDirectory(Models);
        File.WriteAllBytes(Path.Combine(Models, "tower.vox"), Block3());
        Start();
        var tower = MyModels().GetLevels()[0].name;
        LevelManager.SetLevelProgress(new Level(tower), 0.5f);
        host!.Step();

        File.WriteAllBytes(Path.Combine(Models, "a-first.vox"), Block3());
        Start();
        var names = MyModels().GetLevels().Select(l => l.name).Order().ToList();
        Assert.Equal([tower, "result" + (ModelImporter.firstNumber + 1)], names);

        File.Delete(Path.Combine(Models, "tower.vox"));
        Start();
        Assert.Equal(["result" + (ModelImporter.firstNumber + 1)], MyModels().GetLevels().Select(l => l.name));
        Assert.Equal(0.5f, LevelManager.GetLevelProgress(new Level(tower)));
    }

    [Fact]
    public void A_file_given_to_import_or_dropped_on_the_window_is_copied_into_the_folder_and_announced()
    {
        var outside = Path.Combine(dir, "castle.vox");
        File.WriteAllBytes(outside, Block3());
        Start(outside);
        Assert.True(File.Exists(Path.Combine(Models, "castle.vox")));
        Assert.StartsWith("castle: 26 cubes", Notices.Last?.text);

        var dropped = Path.Combine(dir, "ship.VOX");
        File.WriteAllBytes(dropped, Block3());
        host!.Input.PostFileDropped(dropped);
        host.Step();
        Assert.StartsWith("ship: 26 cubes", Notices.Last?.text);
        Assert.Equal(2, MyModels().GetLevels().Count);

        host.Input.PostFileDropped(Path.Combine(dir, "picture.png"));
        host.Step();
        Assert.Equal("picture.png is not a .vox file", Notices.Last?.text);
        Assert.False(File.Exists(Path.Combine(Models, "picture.png")));
    }

    [Fact]
    public void A_players_model_goes_by_its_files_name_on_every_card_and_in_the_building_view_and_the_games_levels_by_their_numbers()
    {
        Directory.CreateDirectory(Models);
        File.WriteAllBytes(Path.Combine(Models, "Castle Tower.vox"), Block3());
        File.WriteAllBytes(Path.Combine(Models, "ship.vox"), Block3());
        store.SetInt(PrivacyPolicyManager.prefPolicyAccepted, 1);
        GroupsLayoutManager.startAnimShown = true;
        Start();
        host!.Advance(1.5);
        var input = host.Input;

        input.Click(MainSceneFixture.LabelShowing("My models").GameObject);
        host.Advance(1.2);
        var tiles = Engine.Scene.Objects.FindObjectsOfType<LevelObj>().Select(t => t.levelNumberText.Text).Order().ToList();
        Assert.Equal(["Castle Tower", "ship"], tiles);

        input.Click(MainSceneFixture.LabelShowing("Castle Tower").GameObject);
        host.Advance(1.2);
        Assert.Equal("Castle Tower", Game.Features.TopBarManager.get().levelText!.Text);
        input.Click(Engine.Scene.Objects.Find("TapArea")!);
        host.Advance(1);
        // Back on the groups screen, the card offers the model in progress by its name.
        host.Input.Keyboard.PostKeyDown(Engine.Input.Key.Escape);
        host.Step();
        host.Input.Keyboard.PostKeyUp(Engine.Input.Key.Escape);
        host.Advance(1.2);
        Game.Menu.MenuLayoutManager.get().ShowLayout(0);
        host.Advance(1.5);
        Assert.Equal("Castle Tower", Engine.Scene.Objects.FindObjectsOfType<RandomLevelObj>().Single().levelNameText.Text);

        // Built to the end: the finish names it, and the next choice offers the other model by its name.
        LevelManager.SetCurrentLevel(MyModels().GetLevels().Single(l => l.GetDisplayName("") == "Castle Tower"));
        Game.Menu.MenuLayoutManager.get().ShowLayout(2);
        host.Advance(1.2);
        for (var i = 0; i < 60 && BlockManager.get().levelProgress < 1; i++)
        {
            input.Click(Engine.Scene.Objects.Find("TapArea")!);
            host.Advance(0.1);
        }
        host.Advance(3);
        Assert.Equal("Castle Tower\nCOMPLETE", Game.Features.LevelCompleteInfoLayout.get().levelCompleteText.Text);
        input.Click(Engine.Scene.Objects.Find("CollectButton")!);
        host.Advance(3);
        Assert.Equal("ship", Engine.Scene.Objects.FindObjectsOfType<NextLevelObj>().First().titleText.Text);

        // A level of the game's own keeps its number.
        Assert.Equal("LEVEL #7", new Level("result7").GetDisplayName("LEVEL #"));
    }

    [Fact]
    public void A_model_larger_than_the_largest_level_is_scaled_down_and_its_cards_say_how_large_it_was()
    {
        Directory.CreateDirectory(Models);
        var solid = from x in Enumerable.Range(0, 13) from y in Enumerable.Range(0, 12) from z in Enumerable.Range(0, 11) select (x, y, z, 1);
        File.WriteAllBytes(Path.Combine(Models, "big.vox"), new VoxWriter().Model(13, 12, 11, [.. solid]).Bytes());

        Start();

        var model = Assert.Single(ModelImporter.Models);
        Assert.True(model.Scale > 1);
        Assert.True(model.Cubes <= ModelImporter.LargestLevel(), model.Cubes + " cubes");
        // The editor's (13, 12, 11) with z up is 13 wide, 11 high and 12 deep in the game.
        Assert.Equal((13, 11, 12), model.OriginalSize);
        Assert.Equal(model.Cubes + " blocks\nscaled from 13×11×12", LevelNotes.BlocksCaption(model.LevelName, model.Cubes));
        Assert.Equal("31 blocks", LevelNotes.BlocksCaption("result31", 31));
    }
}
