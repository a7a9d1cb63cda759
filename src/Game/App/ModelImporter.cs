using System.Globalization;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Resources;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Import;
using CubeCity.Game.Menu;
using CubeCity.Game.Preview;

namespace CubeCity.Game.App;

/// <summary>
/// The player's own models: every .vox file of the data folder's models/ folder is a level of the group
/// "My models", shown last on the groups screen and always unlocked. A file is read, its hidden cubes dropped,
/// scaled down where it is larger than the largest level the game ships, and its colours mapped to the game's
/// cube kinds; the level's text is added to the resource store, so the level plays, saves and goes on the map
/// like any other. Each file keeps its level number (stored by file name), so progress and map records stay
/// with it; a file that is removed drops its level from the group, never the player's saved data.
/// A file that cannot be read is left as it is and reported.
/// </summary>
public static class ModelImporter
{
    public const string groupName = "My models";
    public const string groupId = "group_my_models";
    public const string fileExtension = ".vox";

    /// <summary>The first level number given to an imported model; the game's own levels stay far below it.</summary>
    public const int firstNumber = 100001;

    /// <summary>Store key of a file's level number: this prefix and the file's name.</summary>
    public const string prefNumber = "importedModel:";

    public const string prefNextNumber = "importedModelNext";

    /// <summary>The folder the player's models are read from and copied into.</summary>
    public static string modelsDirectory = "";

    /// <summary>Drop the cubes that can never be seen (all six neighbours filled).</summary>
    public static bool dropEnclosed = true;

    /// <summary>One imported model: its level, the file it came from and what was done to it.</summary>
    public sealed record Model(string LevelName, string FileName, int Cubes, int VoxelsInFile, int Scale, (int W, int H, int D) Size,
        (int W, int H, int D) FullSize)
    {
        /// <summary>The name a player gave the file, without its extension.</summary>
        public string Title => Path.GetFileNameWithoutExtension(FileName);

        /// <summary>The size of the model as the file has it, where it was scaled down; null otherwise.</summary>
        public (int W, int H, int D)? OriginalSize => Scale > 1 ? FullSize : null;
    }

    /// <summary>The result of one import, as the player is told it.</summary>
    public readonly record struct Outcome(bool Ok, string Message, Model? Model);

    private static readonly List<Model> models = [];

    public static IReadOnlyList<Model> Models => models;

    public static Model? Find(string levelName) => models.FirstOrDefault(m => m.LevelName == levelName);

    /// <summary>Reads every model file of the models folder (at start). Returns what was reported for each file.</summary>
    public static List<Outcome> LoadFolder()
    {
        var outcomes = new List<Outcome>();
        // The group is there from the start, empty or not: it is where a player makes a first model.
        UpdateGroup();
        if (modelsDirectory.Length == 0 || !Directory.Exists(modelsDirectory)) return outcomes;
        foreach (var path in Directory.EnumerateFiles(modelsDirectory).Where(IsModelFile).Order(StringComparer.Ordinal))
            outcomes.Add(Load(path));
        return outcomes;
    }

    /// <summary>
    /// Imports a file from anywhere (dropped on the window, or given on the command line): it is copied into the
    /// models folder under its own name (a file of that name already there is replaced only by the same file's
    /// import) and read from there.
    /// </summary>
    public static Outcome Import(string path)
    {
        var log = GameHost.Current.Log;
        var fileName = Path.GetFileName(path);
        if (!IsModelFile(path)) return Report(false, $"{fileName} is not a {fileExtension} file", null);
        if (!File.Exists(path)) return Report(false, $"cannot import {path}: the file does not exist", null);
        // Read once, before copying: a file the game cannot read is left where it was.
        if (!TryRead(path, out var file, out var failure)) return failure;
        if (modelsDirectory.Length > 0)
        {
            var target = Path.Combine(modelsDirectory, fileName);
            try
            {
                Directory.CreateDirectory(modelsDirectory);
                if (!string.Equals(Path.GetFullPath(target), Path.GetFullPath(path), StringComparison.Ordinal))
                    File.Copy(path, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning("cannot copy " + path + " into " + modelsDirectory + ": " + e.Message + "; the model is imported for this run only");
            }
        }
        return Build(fileName, file!);
    }

    private static bool IsModelFile(string path) => path.EndsWith(fileExtension, StringComparison.OrdinalIgnoreCase);

    private static Outcome Load(string path) =>
        TryRead(path, out var file, out var failure) ? Build(Path.GetFileName(path), file!) : failure;

    private static bool TryRead(string path, out VoxFile? file, out Outcome failure)
    {
        try
        {
            file = VoxFile.Read(path);
            failure = default;
            return true;
        }
        catch (Exception e) when (e is VoxFormatException or IOException or UnauthorizedAccessException)
        {
            file = null;
            failure = Report(false, $"cannot import {Path.GetFileName(path)}: {e.Message}", null);
            return false;
        }
    }

    private static Outcome Build(string fileName, VoxFile file)
    {
        VoxelModel.Result result;
        try
        {
            var kinds = CubeKinds();
            result = VoxelModel.Build(file.WorldVoxels(), kinds, LargestLevel(), dropEnclosed, CatalogueKinds.Named(file, kinds));
        }
        catch (VoxFormatException e)
        {
            return Report(false, $"cannot import {fileName}: {e.Message}", null);
        }

        var levelName = "result" + NumberFor(fileName).ToString(CultureInfo.InvariantCulture);
        var model = new Model(levelName, fileName, result.Cubes.Count, result.VoxelsInFile, result.Scale, (result.Width, result.Height, result.Depth),
            result.FullSize);
        Register(model, VoxelModel.LevelText(result.Cubes));
        var scaled = model.OriginalSize is var (w, h, d) ? $", scaled down from {w}×{h}×{d}" : "";
        return Report(true, $"{model.Title}: {model.Cubes:N0} cubes{scaled} — in {groupName}", model);
    }

    private static Outcome Report(bool ok, string message, Model? model)
    {
        var log = GameHost.Current.Log;
        if (ok) log.Info("imported model " + message);
        else log.Warning(message);
        return new Outcome(ok, message, model);
    }

    /// <summary>The level number of a file: the one it had before, or the next free one.</summary>
    private static int NumberFor(string fileName)
    {
        var store = GameHost.Current.Store;
        var number = store.GetInt(prefNumber + fileName, 0);
        if (number >= firstNumber) return number;
        number = Math.Max(firstNumber, store.GetInt(prefNextNumber, firstNumber));
        store.SetInt(prefNumber + fileName, number);
        store.SetInt(prefNextNumber, number + 1);
        return number;
    }

    private static void Register(Model model, string levelText)
    {
        if (GameHost.Current.Resources is OverlayResourceStore overlay) overlay.Set(model.LevelName, levelText);
        else GameHost.Current.Log.Warning("the resource store takes no added levels; " + model.FileName + " cannot be played");
        // A model imported again under its number is a new text: a kept read of the old one is no longer it.
        BlockManager.ForgetReadLevel();
        if (BlocksCountManager.levelsCount.Count == 0) BlocksCountManager.ParseLevelsCount();
        BlocksCountManager.levelsCount[model.LevelName] = model.Cubes;
        LevelNotes.SetTitle(model.LevelName, model.Title);
        LevelNotes.Set(model.LevelName, model.OriginalSize is var (w, h, d) ? $"scaled from {w}×{h}×{d}" : null);
        models.RemoveAll(m => m.LevelName == model.LevelName);
        models.Add(model);
        if (!LevelManager.levelsNames.Contains(model.LevelName) && LevelManager.levelsNames.Count > 0) LevelManager.levelsNames.Add(model.LevelName);
        UpdateGroup();
    }

    /// <summary>Puts the group "My models" last among the groups, holding the imported levels, with the first model's picture.</summary>
    private static void UpdateGroup()
    {
        var groups = GroupAssets.GetGroups();
        if (GroupsParser.groupsInfo.Length == 0) GroupsParser.ParseGroups();
        var group = groups.FirstOrDefault(g => g.id == groupId);
        if (group == null)
        {
            group = new Group
            {
                name = groupName,
                id = groupId,
                index = Math.Max(GroupsParser.groupsInfo.Length, groups.Count == 0 ? 0 : groups.Max(g => g.index) + 1),
                color = new Color(0.62f, 0.45f, 0.95f),
                levelsToUnlock = 0,
            };
            groups.Add(group);
        }
        var info = GroupsParser.groupsInfo;
        if (info.Length <= group.index) Array.Resize(ref info, group.index + 1);
        info[group.index] = string.Join(",", models.Select(m => m.LevelName));
        for (var i = 0; i < info.Length; i++) info[i] ??= "";
        GroupsParser.groupsInfo = info;
        group.levels = [];
        group.completeLevelsCount = -1;
        group.icon = models.Count > 0 ? IconFor(models[0]) : EmptyIcon();
    }

    /// <summary>The group's picture while it holds no model: the editor's build glyph on the group's colour.</summary>
    private static string EmptyIcon()
    {
        const string name = "imported/none";
        if (!GroupIcons.Has(name)) GroupIcons.Set(name, Icons.Build);
        return name;
    }

    /// <summary>
    /// A model the editor saved: read again as the level it is (imported first when it was saved outside the models
    /// folder). When its cubes changed, a level the player had built or begun starts again from its first cube.
    /// </summary>
    public static Outcome OnEditorSaved(string path, bool cubesChanged)
    {
        var inFolder = modelsDirectory.Length > 0
            && string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetFullPath(modelsDirectory).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
        var outcome = inFolder ? Load(path) : Import(path);
        if (outcome.Ok && outcome.Model is { } model && cubesChanged) LevelManager.RestartLevel(model.LevelName);
        if (outcome.Ok) UpdateGroup();
        return outcome;
    }

    /// <summary>The file of one of the player's models, where it can be edited; null for other levels.</summary>
    public static string? FileOf(string levelName) =>
        Find(levelName) is { } model && modelsDirectory.Length > 0 ? Path.Combine(modelsDirectory, model.FileName) : null;

    /// <summary>A picture of the model for the group's card, drawn once and kept under a name of its own.</summary>
    private static string IconFor(Model model)
    {
        var name = "imported/" + model.LevelName;
        if (GroupIcons.Has(name)) return name;
        try
        {
            var blocks = BlocksParser.GetLevelByName(model.LevelName);
            BlockManager.ClearLevelBlocks(blocks, model.LevelName);
            const int size = 256;
            var pixels = ModelPreview.RenderLevel(blocks, model.LevelName, size, size, MaterialPalette.ForGame());
            var texture = new Texture2D(size, size, pixels) { Name = name, Filter = TextureFilter.Bilinear };
            texture.Apply();
            GroupIcons.Set(name, texture);
        }
        catch (Exception e)
        {
            GameHost.Current.Log.Warning("cannot draw the picture of " + model.FileName + ": " + e.Message);
            GroupIcons.Set(name, null);
        }
        return name;
    }

    /// <summary>The largest number of cubes among the game's own levels: the size an imported model is fitted to.</summary>
    public static int LargestLevel()
    {
        if (BlocksCountManager.levelsCount.Count == 0) BlocksCountManager.ParseLevelsCount();
        var largest = 0;
        foreach (var (name, count) in BlocksCountManager.levelsCount)
            if (Find(name) == null) largest = Math.Max(largest, count);
        return largest > 0 ? largest : 50_000;
    }

    /// <summary>The kinds a colour may become: every catalogue kind that builds as a full cube and has a material.</summary>
    public static List<CubeKind> CubeKinds() => CatalogueKinds.Load();

    internal static void ResetForTests()
    {
        models.Clear();
        modelsDirectory = "";
        dropEnclosed = true;
    }
}
