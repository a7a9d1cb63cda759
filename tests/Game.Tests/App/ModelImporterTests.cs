/*
 * Runs the import of .vox models in a headless game, with a temporary folder for the models and
 * their cached builds. Start closes the previous game, resets the static state, starts a new one
 * and steps it until the folder and the files to import are read; Drop does the same for a file
 * dropped on the window. The results are then read from static places (ModelImporter.Models, the
 * last group, Notices.Last) and from the host's log. The folder and the store stay the same within
 * a test, so calling Start again acts as a restart that finds the earlier files, level numbers and
 * progress.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Storage;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;
using CubeCity.Game.Menu;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Building;
using CubeCity.Game.Tests.Scenes;
using CubeCity.Game.Import;
using CubeCity.Engine.Scene;

namespace CubeCity.Game.Tests.App;

/// <summary>
/// Shares the "GameHost" collection with the other tests that use the game's static state, since
/// xUnit does not run tests of one collection side by side.
/// </summary>
[Collection("GameHost")]
public sealed class ModelImporterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test has an empty folder and an empty
    /// store of its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("cubecity-models-").FullName;
    private readonly MemoryStore store = new();
    private GameHost? host;

    /// <summary>
    /// Only named here, not created. Tests that put files in it first create it themselves; the
    /// others start the game with no such folder.
    /// </summary>
    private string Models => Path.Combine(dir, "models");

    public void Dispose()
    {
        // The game is closed before the folder it reads from is deleted.
        host?.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Packs red into the lowest byte and a full alpha into the highest: Rgba(180, 128, 77) gives
    /// 0xFF4D80B4. The cast is needed because or-ing an int with a uint gives a long.
    /// </summary>
    private static uint Rgba(byte r, byte g, byte b) => (uint)(r | g << 8 | b << 16 | 255u << 24);

    /// <summary>A 3 × 3 × 3 block of grey with a brown top layer: 26 cubes can be seen, the middle one cannot.</summary>
    private static byte[] Block3() => new VoxWriter()
        .Model(3, 3, 3, [.. from x in Enumerable.Range(0, 3) from y in Enumerable.Range(0, 3) from z in Enumerable.Range(0, 3) select (x, y, z, z == 2 ? 2 : 1)])
        .Palette(i => i == 1 ? Rgba(128, 128, 128) : Rgba(180, 128, 77))
        .Bytes();

    /// <summary>
    /// Starts the game, or restarts it when called again in the same test. The static state is
    /// reset after the old host is closed and before the new one is made, so nothing loaded earlier
    /// can pass for a result of this start. The loop runs one frame more than there are imports:
    /// one frame for none, two for a single file.
    /// </summary>
    private void Start(params string[] imports)
    {
        host?.Dispose();
        GameStatics.ResetForTests();
        host = HeadlessHost.Create(resources: new OverlayResourceStore(BuildingFixture.Resources()), store: store);
        GameScenes.Start(host, new GameOptions { ModelsDirectory = Models, ModelsCacheDirectory = Cache, ImportFiles = imports });
        // The folder is read on a worker, then each file to import: a frame each.
        for (var i = 0; i <= imports.Length; i++) host.Step();
    }

    /// <summary>
    /// Lies beside the models folder, not in it, so cached builds are not found among the models.
    /// </summary>
    private string Cache => Path.Combine(dir, "cache", "models");

    /// <summary>A dropped file is read on a worker and placed in the next frame.</summary>
    private void Drop(string path)
    {
        // Needs a running game, so Start has to come first. Of the two frames, the first takes the
        // file and the second shows the result.
        host!.Input.PostFileDropped(path);
        host.Step();
        host.Step();
    }

    /// <summary>
    /// Relies on the players' models being the last group. It looks the group up anew on each call,
    /// so it is right after a restart or an import too.
    /// </summary>
    private static Group MyModels() => GroupAssets.GetGroups()[^1];

    [Fact]
    public void Models_in_the_folder_become_the_last_group_always_unlocked_and_a_broken_file_is_left_alone()
    {
        Directory.CreateDirectory(Models);
        File.WriteAllBytes(Path.Combine(Models, "tower.vox"), Block3());
        // Opens like a .vox file but ends straight after MAIN, so it fails while being read and
        // not for its name or its first bytes.
        var broken = "VOX \x00\x00\x00\x00MAIN"u8.ToArray();
        File.WriteAllBytes(Path.Combine(Models, "broken.vox"), broken);
        File.WriteAllText(Path.Combine(Models, "notes.txt"), "not a model");

        Start();

        var group = MyModels();
        Assert.Equal(ModelImporter.groupName, group.name);
        Assert.Equal(0, group.levelsToUnlock);
        // Three files lie in the folder and one level comes out: neither the broken model nor the
        // text file may take a place in the group.
        var level = Assert.Single(group.GetLevels());
        Assert.Equal("result" + ModelImporter.firstNumber, level.name);
        Assert.Equal(26, BlocksCountManager.GetLevelBlocksCount(level));
        var blocks = BlocksParser.GetLevelByName(level.name);
        BlockManager.ClearLevelBlocks(blocks, level.name);
        Assert.Equal(26, blocks.Count);
        // The top layer is 3 × 3 = 9 cubes of palette colour 2, and that brown has to be matched
        // to "planks" from the catalogue.
        Assert.Equal(9, blocks.Count(b => b.blockInfo!.name == "planks"));
        Assert.Contains("broken.vox cannot be imported.\n", Notices.Last?.text);
        Assert.Contains(host!.LogMessages(), m => m.StartsWith("cannot import broken.vox: ", StringComparison.Ordinal));
        // A file that fails to import stays in the folder byte for byte, so the player loses
        // nothing.
        Assert.Equal(broken, File.ReadAllBytes(Path.Combine(Models, "broken.vox")));
    }

    /// <summary>
    /// Both contents go into a file named photo.vox, so the extension cannot decide. The first
    /// begins as a PNG and is no model at all; the second begins as a model and breaks off, so it
    /// is called damaged.
    /// </summary>
    [Theory]
    [InlineData("\u0089PNG\r\n\u001a\n and the rest of a picture", "This file is not a voxel model (.vox).", "not a .vox file")]
    [InlineData("VOX \u0000\u0000\u0000\u0000MAIN", "This voxel model is damaged and cannot be read.", "cannot import photo.vox: ")]
    public void A_file_that_cannot_be_imported_says_why_in_a_players_words_and_logs_the_details(string content, string why, string logged)
    {
        var outside = Path.Combine(dir, "photo.vox");
        File.WriteAllBytes(outside, System.Text.Encoding.Latin1.GetBytes(content));
        Start(outside);
        Assert.Equal("photo.vox cannot be imported.\n" + why, Notices.Last?.text);
        Assert.Equal(NoticeKind.Warning, Notices.Last!.kind);
        Assert.Contains(host!.LogMessages(), m => m.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_keeps_its_level_number_and_a_removed_file_leaves_the_group_but_not_the_saved_progress()
    {
        Directory.CreateDirectory(Models);
        File.WriteAllBytes(Path.Combine(Models, "tower.vox"), Block3());
        Start();
        var tower = MyModels().GetLevels()[0].name;
        // Saved under the level's name, not the file's, so the progress stays right only as long
        // as the file keeps its number.
        LevelManager.SetLevelProgress(new Level(tower), 0.5f);
        host!.Step();

        // Sorts before tower.vox. If numbers were given out by folder order at each start, this
        // file would take the tower's number and with it the half-finished progress.
        File.WriteAllBytes(Path.Combine(Models, "a-first.vox"), Block3());
        Start();
        var names = MyModels().GetLevels().Select(l => l.name).Order().ToList();
        Assert.Equal([tower, "result" + (ModelImporter.firstNumber + 1)], names);

        File.Delete(Path.Combine(Models, "tower.vox"));
        Start();
        // The remaining file keeps the second number, although the first is now free.
        Assert.Equal(["result" + (ModelImporter.firstNumber + 1)], MyModels().GetLevels().Select(l => l.name));
        // The progress remains in the store for a level that no longer has a file.
        Assert.Equal(0.5f, LevelManager.GetLevelProgress(new Level(tower)));
    }

    [Fact]
    public void A_file_given_to_import_or_dropped_on_the_window_is_copied_into_the_folder_and_announced()
    {
        // Lies outside the models folder, which does not exist yet: the import has to create it.
        var outside = Path.Combine(dir, "castle.vox");
        File.WriteAllBytes(outside, Block3());
        Start(outside);
        Assert.True(File.Exists(Path.Combine(Models, "castle.vox")));
        Assert.StartsWith("castle: 26 cubes", Notices.Last?.text);

        // The extension in capitals checks that it is compared without regard to case.
        var dropped = Path.Combine(dir, "ship.VOX");
        File.WriteAllBytes(dropped, Block3());
        Drop(dropped);
        Assert.StartsWith("ship: 26 cubes", Notices.Last?.text);
        Assert.Equal(NoticeKind.Success, Notices.Last!.kind);
        Assert.Equal(2, MyModels().GetLevels().Count);

        // No such file is ever written, so the refusal can rest only on its name.
        Drop(Path.Combine(dir, "picture.png"));
        Assert.Equal("picture.png cannot be imported.\nThis file is not a voxel model (.vox).", Notices.Last?.text);
        Assert.Equal(NoticeKind.Warning, Notices.Last!.kind);
        Assert.Contains("picture.png is not a .vox file", host!.LogMessages());

        // In the player's language on screen; the log stays English.
        Tr.Use(Language.Find("de")!);
        // The language is static state, so it is set back to English even when an assertion fails;
        // otherwise later tests would compare their texts with German ones.
        try
        {
            Drop(Path.Combine(dir, "photo.png"));
            Assert.Equal("photo.png kann nicht importiert werden.\nDiese Datei ist kein Voxel-Modell (.vox).", Notices.Last?.text);
            File.WriteAllBytes(Path.Combine(dir, "boat.vox"), Block3());
            Drop(Path.Combine(dir, "boat.vox"));
            Assert.StartsWith("boat: 26 Würfel – in My models", Notices.Last?.text);
            // The same import in the log: English words, although the notice above was German.
            Assert.Contains(host!.LogMessages(), m => m.StartsWith("imported model boat: 26 cubes — in My models", StringComparison.Ordinal));
        }
        finally
        {
            Tr.Use(Language.English);
        }
        Assert.False(File.Exists(Path.Combine(Models, "picture.png")));
    }

    [Fact]
    public void A_players_model_goes_by_its_files_name_on_every_card_and_in_the_building_view_and_the_games_levels_by_their_numbers()
    {
        Directory.CreateDirectory(Models);
        File.WriteAllBytes(Path.Combine(Models, "Castle Tower.vox"), Block3());
        File.WriteAllBytes(Path.Combine(Models, "ship.vox"), Block3());
        // Accepted beforehand, so that the policy panel does not lie over the cards this test
        // clicks.
        store.SetInt(PrivacyPolicyManager.prefPolicyAccepted, 1);
        GroupsLayoutManager.startAnimShown = true;
        Start();
        host!.Advance(1.5);
        var input = host.Input;

        input.Click(MainSceneFixture.LabelShowing("My models").GameObject);
        host.Advance(1.2);
        // Sorted, so the test checks the names on the tiles and not their order.
        var tiles = Engine.Scene.Objects.FindObjectsOfType<LevelObj>().Select(t => t.levelNumberText.Text).Order().ToList();
        Assert.Equal(["Castle Tower", "ship"], tiles);

        input.Click(MainSceneFixture.LabelShowing("Castle Tower").GameObject);
        host.Advance(1.2);
        Assert.Equal("Castle Tower", Game.Features.TopBarManager.get().levelText!.Text);
        // One tap starts the building, which makes this the model in progress that the groups
        // screen offers later.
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
        // The level has to be chosen before this layout is shown, as the building view opens on
        // the current one.
        Game.Menu.MenuLayoutManager.get().ShowLayout(2);
        host.Advance(1.2);
        // Taps until the model is finished. The block has 26 cubes, so 60 taps are ample, and a
        // build that gets stuck ends the loop and fails at the text below.
        for (var i = 0; i < 60 && BlockManager.get().levelProgress < 1; i++)
        {
            input.Click(Engine.Scene.Objects.Find("TapArea")!);
            host.Advance(0.1);
        }
        host.Advance(3);
        Assert.Equal("Castle Tower\nCOMPLETE", Game.Features.LevelCompleteInfoLayout.get().levelCompleteText.Text);
        input.Click(Engine.Scene.Objects.Find("CollectButton")!);
        host.Advance(3);
        // The group holds two models and one is now complete, which leaves the ship as the next.
        Assert.Equal("ship", Engine.Scene.Objects.FindObjectsOfType<NextLevelObj>().First().titleText.Text);

        // A level of the game's own keeps its number.
        Assert.Equal("LEVEL #7", new Level("result7").GetDisplayName("LEVEL #"));
    }

    [Fact]
    public void A_model_larger_than_the_largest_level_is_scaled_down_and_its_cards_say_how_large_it_was()
    {
        Directory.CreateDirectory(Models);
        // A solid block of 13 × 12 × 11 = 1716 cubes. Its three sides differ, so swapped axes
        // would show in the size checked below.
        var solid = from x in Enumerable.Range(0, 13) from y in Enumerable.Range(0, 12) from z in Enumerable.Range(0, 11) select (x, y, z, 1);
        File.WriteAllBytes(Path.Combine(Models, "big.vox"), new VoxWriter().Model(13, 12, 11, [.. solid]).Bytes());

        Start();

        var model = Assert.Single(ModelImporter.Models);
        Assert.True(model.Scale > 1);
        Assert.True(model.Cubes <= ModelImporter.LargestLevel(), model.Cubes + " cubes");
        // The editor's (13, 12, 11) with z up is 13 wide, 11 high and 12 deep in the game.
        Assert.Equal((13, 11, 12), model.OriginalSize);
        // The second line appears only for a model that was scaled. The game's own level below
        // gets its count alone.
        Assert.Equal(model.Cubes + " blocks\nscaled from 13×11×12", LevelNotes.BlocksCaption(model.LevelName, model.Cubes));
        Assert.Equal("31 blocks", LevelNotes.BlocksCaption("result31", 31));
    }

    /// <summary>A single column of <paramref name="height"/> cubes: a model different from <see cref="Block3"/> and from other heights.</summary>
    private static byte[] Column(int height) => new VoxWriter().Model(1, 1, height, [.. Enumerable.Range(0, height).Select(z => (0, 0, z, 1))]).Bytes();

    /// <summary>
    /// Makes a named pipe with the system's mkfifo program, so the tests that call it need a Unix
    /// system. The exit code is checked because a pipe that was not made would leave the test
    /// checking something else.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Lists every entry, links and leftover temporary files included. The ordinal order puts
    /// "house (2).vox" before "house.vox", as a space sorts before a dot.
    /// </summary>
    private string[] ModelFiles() => [.. Directory.GetFileSystemEntries(Models).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [Fact]
    public void An_import_whose_name_is_taken_keeps_both_under_a_free_name_with_a_number_and_progress_of_its_own()
    {
        Directory.CreateDirectory(Models);
        File.WriteAllBytes(Path.Combine(Models, "house.vox"), Block3());
        Start();
        var own = MyModels().GetLevels()[0].name;
        // Progress on the first house, to show later that the second neither inherits it nor
        // overwrites it.
        LevelManager.SetLevelProgress(new Level(own), 0.5f);

        var outside = Path.Combine(dir, "house.vox");
        // The same name with another content: a column of 4 cubes instead of the block of 26, so
        // the counts tell the two files apart.
        File.WriteAllBytes(outside, Column(4));
        Drop(outside);
        Assert.Equal(["house (2).vox", "house.vox"], ModelFiles());
        Assert.Equal(Block3(), File.ReadAllBytes(Path.Combine(Models, "house.vox")));
        Assert.Equal(Column(4), File.ReadAllBytes(Path.Combine(Models, "house (2).vox")));
        var imported = ModelImporter.Models.Single(m => m.FileName == "house (2).vox");
        Assert.NotEqual(own, imported.LevelName);
        Assert.Equal(4, imported.Cubes);
        Assert.Equal(0f, LevelManager.GetLevelProgress(new Level(imported.LevelName)));
        Assert.Equal(0.5f, LevelManager.GetLevelProgress(new Level(own)));
        Assert.Equal(26, ModelImporter.Models.Single(m => m.FileName == "house.vox").Cubes);

        // The same model again is the file already there; a name whose file was removed is not taken over.
        Drop(outside);
        // The name is compared together with the content: the bytes already lie there as "house
        // (2).vox", so no third file appears.
        Assert.Equal(["house (2).vox", "house.vox"], ModelFiles());
        File.Delete(Path.Combine(Models, "house (2).vox"));
        File.WriteAllBytes(outside, Column(5));
        Drop(outside);
        // "house (2).vox" is free on the disk again, but the removed file's level is still
        // remembered under that name. Taking it would give the new model the old one's level and
        // progress, so the number goes on to 3.
        Assert.Equal(["house (3).vox", "house.vox"], ModelFiles());
        Assert.DoesNotContain(ModelImporter.Models.Single(m => m.FileName == "house (3).vox").LevelName, new[] { own, imported.LevelName });

        // After a restart every file keeps the level it had.
        Start();
        Assert.Equal(own, ModelImporter.Models.Single(m => m.FileName == "house.vox").LevelName);
        Assert.Equal(0.5f, LevelManager.GetLevelProgress(new Level(own)));
    }

    [Fact]
    public void An_import_never_writes_through_a_link_in_the_folder_nor_into_a_folder_that_is_a_link()
    {
        Directory.CreateDirectory(Models);
        var victim = Path.Combine(dir, "elsewhere.vox");
        File.WriteAllBytes(victim, Block3());
        // Points to a real file outside the folder; writing to house.vox would overwrite that file
        // with the new model.
        File.CreateSymbolicLink(Path.Combine(Models, "house.vox"), victim);
        // Points to nothing; writing through it would create no-such-file outside the folder.
        File.CreateSymbolicLink(Path.Combine(Models, "house (2).vox"), Path.Combine(dir, "no-such-file"));
        Start();

        var outside = Path.Combine(dir, "import", "house.vox");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllBytes(outside, Column(3));
        Drop(outside);
        Assert.Equal(Block3(), File.ReadAllBytes(victim));
        Assert.False(File.Exists(Path.Combine(dir, "no-such-file")));
        // Both earlier names are held by links, so the import goes on to the third. A null
        // LinkTarget shows that a file of its own was written there.
        var written = new FileInfo(Path.Combine(Models, "house (3).vox"));
        Assert.True(written.Exists && written.LinkTarget == null);
        Assert.Equal(Column(3), File.ReadAllBytes(written.FullName));
        // The import leaves no temporary file behind.
        Assert.DoesNotContain(ModelFiles(), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        // A models folder that is itself a link leads out of the data folder: the model plays for this run only.
        var outsideFolder = Path.Combine(dir, "linked");
        Directory.CreateDirectory(outsideFolder);
        // Removes the links themselves and not what they point to, which frees the path for the
        // folder link made next.
        Directory.Delete(Models, recursive: true);
        Directory.CreateSymbolicLink(Models, outsideFolder);
        Start();
        Drop(outside);
        // Nothing is written through the linked folder, yet the notice and the log below show that
        // the model was taken in and can be played.
        Assert.Empty(Directory.GetFileSystemEntries(outsideFolder));
        Assert.Contains(": 3 cubes — in My models", Notices.Last?.text ?? "(none)");
        Assert.Contains(host!.LogMessages(), m => m.Contains("imported for this run only", StringComparison.Ordinal));
    }

    /// <summary>
    /// The start runs on another thread with a limit of 20 s, so one that blocks on a pipe fails
    /// the test instead of holding up the whole run.
    /// </summary>
    [Fact]
    public async Task A_pipe_or_a_device_among_the_models_or_given_to_import_is_skipped_with_a_warning_and_never_opened_for_reading()
    {
        Directory.CreateDirectory(Models);
        File.WriteAllBytes(Path.Combine(Models, "tower.vox"), Block3());
        MakeFifo(Path.Combine(Models, "pipe.vox"));
        // Looks like a model by its name, but reading /dev/zero to its end would never finish.
        File.CreateSymbolicLink(Path.Combine(Models, "zero.vox"), "/dev/zero");
        var pipe = Path.Combine(dir, "given.vox");
        MakeFifo(pipe);

        // A start that opened the pipe for reading would wait for a writer for ever.
        await Task.Run(() => Start(pipe)).WaitAsync(TimeSpan.FromSeconds(20));

        // The pipe and the device are passed over without stopping the rest: the ordinary file
        // beside them is still imported.
        Assert.Equal(["tower"], ModelImporter.Models.Select(m => m.Title));
        // Filtered by level, so the messages have to be logged as warnings and not merely be
        // somewhere in the log.
        var warnings = host!.LogLines().Where(l => l.Level == Engine.Logging.LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Contains("cannot import pipe.vox: pipe.vox is a named pipe, not a regular file", warnings);
        Assert.Contains("cannot import zero.vox: zero.vox is a device, not a regular file", warnings);
        Assert.Contains("cannot import given.vox: given.vox is a named pipe, not a regular file", warnings);
        Assert.False(File.Exists(Path.Combine(Models, "given (2).vox")));
    }

    [Fact]
    public void The_models_are_read_after_the_first_frame_and_an_unchanged_file_is_not_built_again()
    {
        Directory.CreateDirectory(Models);
        File.WriteAllBytes(Path.Combine(Models, "tower.vox"), Block3());
        File.WriteAllBytes(Path.Combine(Models, "column.vox"), Column(6));
        // Sets the game up by hand because Start already steps a frame, and this test has to look
        // before the first one.
        GameStatics.ResetForTests();
        host = HeadlessHost.Create(resources: new OverlayResourceStore(BuildingFixture.Resources()), store: store);
        GameScenes.Start(host, new GameOptions { ModelsDirectory = Models, ModelsCacheDirectory = Cache });
        // The first scene is up before any model is read.
        Assert.Empty(ModelImporter.Models);
        host.Step();
        Assert.Equal(2, ModelImporter.Models.Count);
        // One cached build for each model.
        Assert.Equal(2, Directory.GetFiles(Cache).Length);
        Assert.Contains(host.LogMessages(), m => m.StartsWith("read 2 model files in ", StringComparison.Ordinal) && m.Contains("(0 taken as built at an earlier start)", StringComparison.Ordinal));
        // Remembers level name, cube count and number of parsed blocks for each file, to compare a
        // model taken from the cache with the one first built.
        var levels = ModelImporter.Models.ToDictionary(m => m.FileName, m => (m.LevelName, m.Cubes, BlocksParser.GetLevelByName(m.LevelName).Count));

        // One file changed: the other is taken as built, with the same level; the changed one's old entry goes.
        File.WriteAllBytes(Path.Combine(Models, "column.vox"), Column(7));
        // Only the column has a new content, so one of the two is taken from the cache and the
        // other is built.
        Start();
        Assert.Contains(host!.LogMessages(), m => m.Contains("(1 taken as built at an earlier start)", StringComparison.Ordinal));
        var tower = ModelImporter.Models.Single(m => m.FileName == "tower.vox");
        Assert.Equal(levels["tower.vox"], (tower.LevelName, tower.Cubes, BlocksParser.GetLevelByName(tower.LevelName).Count));
        Assert.Equal(7, ModelImporter.Models.Single(m => m.FileName == "column.vox").Cubes);
        // Still two: had the build of the 6-cube column stayed beside that of the 7-cube one,
        // there would be three.
        Assert.Equal(2, Directory.GetFiles(Cache).Length);

        // A damaged entry is built again.
        foreach (var entry in Directory.GetFiles(Cache)) File.WriteAllText(entry, "cubecity-model 1 garbage");
        Start();
        Assert.Contains(host!.LogMessages(), m => m.Contains("(0 taken as built at an earlier start)", StringComparison.Ordinal));
        // The right count comes from the .vox file itself, as both cache entries held only
        // garbage.
        Assert.Equal(26, ModelImporter.Models.Single(m => m.FileName == "tower.vox").Cubes);
    }

    [Fact]
    public void A_model_read_while_the_groups_screen_is_open_shows_on_it()
    {
        // No models folder exists here, so the group is shown while it has no levels.
        Start();
        // The group is on the screen while still empty (a player makes a first model there), and stays one card.
        Assert.Single(Cards(), c => c == ModelImporter.groupName);
        var first = Path.Combine(dir, "first.vox");
        File.WriteAllBytes(first, Block3());
        Drop(first);
        var second = Path.Combine(dir, "second.vox");
        File.WriteAllBytes(second, Column(2));
        Drop(second);
        // One more frame, so that the open screen has taken in the last import before its cards
        // are read.
        host!.Step();
        Assert.Single(Cards(), c => c == ModelImporter.groupName);
        var card = Objects.FindObjectsOfType<GroupObj>().Single(c => c.title.Text == ModelImporter.groupName);
        // None of two complete: the card counts both dropped models without the screen being
        // opened again.
        Assert.Equal("Complete:\n 0/2", card.completeText.Text);

        // Searches the scene on each call, so the second check sees the cards as they are after
        // the imports.
        static IEnumerable<string> Cards() => Objects.FindObjectsOfType<GroupObj>().Select(c => c.title.Text);
    }

    [Fact]
    public void The_developer_entry_into_a_level_may_name_one_of_the_players_models()
    {
        Directory.CreateDirectory(Models);
        File.WriteAllBytes(Path.Combine(Models, "tower.vox"), Block3());
        GameStatics.ResetForTests();
        host = HeadlessHost.Create(resources: new OverlayResourceStore(BuildingFixture.Resources()), store: store);
        // The only file in the folder gets the first number, so its level name is known before the
        // game starts.
        var level = "result" + ModelImporter.firstNumber;
        GameScenes.Start(host, new GameOptions { ModelsDirectory = Models, Level = level });
        // No frame is stepped before this check. Models are otherwise read after the first frame,
        // so a start that names one of them has to have it ready by the time Start returns.
        Assert.Equal(level, LevelManager.GetCurrentLevel()?.name);
        Assert.Equal(ModelImporter.groupName, LevelManager.GetCurrentLevel()?.GetGroup()?.name);
    }

    [Fact]
    public void A_game_that_is_closing_stops_reading_the_models_and_keeps_their_builds()
    {
        Directory.CreateDirectory(Models);
        File.WriteAllBytes(Path.Combine(Models, "tower.vox"), Block3());
        File.WriteAllBytes(Path.Combine(Models, "column.vox"), Column(6));
        // An ordinary start first, to fill the cache with two builds.
        Start();
        Assert.Equal(2, Directory.GetFiles(Cache).Length);

        GameStatics.ResetForTests();
        host!.Dispose();
        host = HeadlessHost.Create(resources: new OverlayResourceStore(BuildingFixture.Resources()), store: store);
        // Asked for before the scenes start, so the reading of the folder finds a game that is
        // already closing.
        host.RequestQuit();
        GameScenes.Start(host, new GameOptions { ModelsDirectory = Models, ModelsCacheDirectory = Cache });
        host.Step();
        Assert.Empty(ModelImporter.Models);
        // A reading cut short has not seen every file, so it must not take the builds it did not
        // meet for outdated ones and delete them.
        Assert.Equal(2, Directory.GetFiles(Cache).Length);
    }

    [Fact]
    public void Without_a_readable_catalogue_a_model_is_reported_and_the_game_starts()
    {
        Directory.CreateDirectory(Models);
        File.WriteAllBytes(Path.Combine(Models, "tower.vox"), Block3());
        GameStatics.ResetForTests();
        var resources = BuildingFixture.Resources();
        // Replaces the catalogue of cube kinds with text that cannot be parsed. Without kinds no
        // colour can be matched to a cube, so even a sound model cannot be built.
        resources.Set("blocks_id", "{ not a catalogue");
        host = HeadlessHost.Create(resources: new OverlayResourceStore(resources), store: store);
        GameScenes.Start(host, new GameOptions { ModelsDirectory = Models });
        // Steps past the reading of the folder: the failure has to end as a line in the log and
        // not as an exception out of the frame.
        host.Step();
        Assert.Empty(ModelImporter.Models);
        Assert.Contains(host.LogMessages(), m => m.StartsWith("cannot import tower.vox: no cube kinds", StringComparison.Ordinal));
    }
}
