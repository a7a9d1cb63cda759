using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;
using CubeCity.Game.Editor;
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
    /// <summary>The result of one import, as the player is told it (the technical reason of a failure is in the log).</summary>
    public readonly record struct Outcome(bool Ok, string Message, Model? Model)
    {
        /// <summary>The notice that tells it: a success, or a warning.</summary>
        public Notice ToNotice() => new(Message, kind: Ok ? NoticeKind.Success : NoticeKind.Warning);
    }

    /// <summary>What a player is told when a file is not a voxel model (the key of its text).</summary>
    public const string NotAModel = "import.not_a_model";

    private const string Damaged = "import.damaged";

    private static readonly List<Model> models = [];

    public static IReadOnlyList<Model> Models => models;

    public static Model? Find(string levelName) => models.FirstOrDefault(m => m.LevelName == levelName);

    /// <summary>
    /// Where built models are kept between starts (empty: nowhere), one file each, named by a digest of the
    /// model file's bytes and of what the build depends on, so that an unchanged file is not built again.
    /// </summary>
    public static string cacheDirectory = "";

    /// <summary>
    /// A model file read and built off the frame thread, or why it could not be; <see cref="Bytes"/> are the
    /// file's bytes, kept only for an import to write into the models folder; <see cref="Key"/> names its
    /// build in the cache.
    /// </summary>
    /// <summary>A file read and built, or why not: <see cref="Failure"/> for the log, <see cref="Why"/> in a player's words.</summary>
    private sealed record Prepared(string Path, byte[]? Bytes, Built? Built, string? Failure, string? Key = null, bool FromCache = false, string? Why = null);

    /// <summary>What a build gives: the level's text and what the notices and cards say about it.</summary>
    internal sealed record Built(string LevelText, int Cubes, int VoxelsInFile, int Scale, (int W, int H, int D) Size, (int W, int H, int D) FullSize);

    /// <summary>What a build depends on besides the file: read on the frame thread, handed to the workers.</summary>
    private sealed record Recipe(List<CubeKind> Kinds, int Largest, bool DropEnclosed, string CacheDirectory)
    {
        public byte[] Digest { get; } = SHA256.HashData(Encoding.UTF8.GetBytes(
            "cubecity-model 3|" + DropEnclosed + "|" + Largest + "|" + string.Join(";", Kinds.Select(k => $"{k.Name},{k.Id},{k.Data},{k.R},{k.G},{k.B},{k.Textured}"))));
    }

    private static Recipe CurrentRecipe() => new(CubeKinds(), LargestLevel(), dropEnclosed, cacheDirectory);

    /// <summary>Reads every model file of the models folder, here and now. Returns what was reported for each file.</summary>
    public static List<Outcome> LoadFolder()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var prepared = PrepareFolder(CurrentRecipe());
        return RegisterFolder(prepared, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Reads the models folder on a worker, so the first frame never waits for the player's models, and
    /// registers them on the frame thread when all are read; <paramref name="done"/> then gets what was
    /// reported for each file.
    /// </summary>
    public static void LoadFolderInBackground(Action<List<Outcome>> done)
    {
        var recipe = CurrentRecipe();
        var host = GameHost.Current;
        _ = host.MainThread.RunOnWorker(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var prepared = PrepareFolder(recipe);
            var milliseconds = clock.Elapsed.TotalMilliseconds;
            host.MainThread.Post(() => done(RegisterFolder(prepared, milliseconds)));
        });
    }

    private static List<Prepared> PrepareFolder(Recipe recipe)
    {
        var prepared = new List<Prepared>();
        if (modelsDirectory.Length == 0 || !Directory.Exists(modelsDirectory)) return prepared;
        var host = GameHost.Current;
        List<string> paths;
        try
        {
            paths = [.. Directory.EnumerateFiles(modelsDirectory).Where(IsModelFile).Order(StringComparer.Ordinal)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [new Prepared(modelsDirectory, null, null, "cannot read the models folder " + modelsDirectory + ": " + e.Message)];
        }
        foreach (var path in paths)
        {
            // A game that is closing waits for this worker: it stops at the next file, and keeps every kept build.
            if (host.QuitRequested) return prepared;
            prepared.Add(Prepare(path, recipe, keepBytes: false));
        }
        ModelCache.RemoveUnused(recipe.CacheDirectory, prepared.Select(p => p.Key));
        return prepared;
    }

    private static List<Outcome> RegisterFolder(List<Prepared> prepared, double milliseconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        List<Outcome> outcomes = [.. prepared.Select(p => p.Built is { } built ? Build(Path.GetFileName(p.Path), built) : Refuse(p))];
        if (outcomes.Any(o => o.Ok)) ShowOnGroupsScreen();
        if (prepared.Count > 0)
            GameHost.Current.Log.Debug(string.Create(CultureInfo.InvariantCulture,
                $"read {prepared.Count} model files in {milliseconds:0} ms ({prepared.Count(p => p.FromCache)} taken as built at an earlier start), added in {clock.Elapsed.TotalMilliseconds:0} ms"));
        return outcomes;
    }

    /// <summary>The groups screen, when it is open, shows the group "My models" as it now is.</summary>
    private static void ShowOnGroupsScreen()
    {
        var group = GroupAssets.GetGroups().FirstOrDefault(g => g.id == groupId);
        if (group == null) return;
        foreach (var screen in Objects.FindObjectsOfType<GroupsLayoutManager>()) screen.RefreshGroup(group);
    }

    /// <summary>
    /// Imports a file from anywhere (dropped on the window, or given on the command line), here and now: it is
    /// copied into the models folder and read from there. A file of the same name already there is kept: the
    /// import takes a free name (house (2).vox) and a level number of its own, unless it is the same model,
    /// byte for byte.
    /// </summary>
    public static Outcome Import(string path)
    {
        if (!IsModelFile(path)) return Refuse(Path.GetFileName(path), NotAModel, $"{Path.GetFileName(path)} is not a {fileExtension} file");
        return Place(Prepare(path, CurrentRecipe(), keepBytes: true));
    }

    /// <summary>The same, with the reading and building on a worker; <paramref name="done"/> gets the outcome on the frame thread.</summary>
    public static void ImportInBackground(string path, Action<Outcome> done)
    {
        if (!IsModelFile(path))
        {
            done(Import(path));
            return;
        }
        var recipe = CurrentRecipe();
        var host = GameHost.Current;
        _ = host.MainThread.RunOnWorker(() =>
        {
            var prepared = Prepare(path, recipe, keepBytes: true);
            host.MainThread.Post(() => done(Place(prepared)));
        });
    }

    private static bool IsModelFile(string path) => path.EndsWith(fileExtension, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Reads one file (a regular file only, its size checked first) and builds its model, or takes the build
    /// kept for the same bytes. Runs on workers: it reads nothing of the store and logs nothing.
    /// </summary>
    private static Prepared Prepare(string path, Recipe recipe, bool keepBytes)
    {
        var name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(path, VoxFile.MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return new Prepared(path, null, null, $"cannot import {path}: the file does not exist", Why: "import.not_found");
        }
        catch (FileTooLargeException e)
        {
            return new Prepared(path, null, null,
                $"cannot import {name}: the file is {e.Size / (1024 * 1024)} MB; at most {VoxFile.MaxFileBytes / (1024 * 1024)} MB can be imported",
                Why: "import.too_large");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Prepared(path, null, null, $"cannot import {name}: {e.Message}", Why: "import.cannot_open");
        }
        var key = CacheKey(recipe, bytes);
        var kept = keepBytes ? bytes : null;
        if (ModelCache.Find(recipe.CacheDirectory, key) is { } cached) return new Prepared(path, kept, cached, null, key, FromCache: true);
        try
        {
            var file = VoxFile.Read(bytes);
            var named = CatalogueKinds.Named(file, recipe.Kinds);
            // A model made in the game's editor (its colours name their kinds) was built cube by cube within the
            // editor's room: it plays at its own size. Files from elsewhere are fitted to the largest shipped level.
            var largest = named.Count > 0 ? Math.Max(recipe.Largest, EditorModel.MaxPlate * EditorModel.MaxPlate * EditorModel.MaxHeight) : recipe.Largest;
            var result = VoxelModel.Build(file.WorldVoxels(), recipe.Kinds, largest, recipe.DropEnclosed, named);
            var built = new Built(VoxelModel.LevelText(result.Cubes), result.Cubes.Count, result.VoxelsInFile, result.Scale,
                (result.Width, result.Height, result.Depth), result.FullSize);
            ModelCache.Keep(recipe.CacheDirectory, key, built);
            return new Prepared(path, kept, built, null, key);
        }
        catch (Exception e) when (e is VoxFormatException or ArgumentException)
        {
            // A file that cannot be read, or no cube kinds to match its colours to (an unreadable catalogue).
            var why = e switch
            {
                VoxFormatException { Problem: VoxProblem.NotVox } => NotAModel,
                VoxFormatException { Problem: VoxProblem.TooLarge } => "import.too_large",
                VoxFormatException => Damaged,
                _ => "import.no_kinds",
            };
            return new Prepared(path, null, null, $"cannot import {name}: {e.Message}", Why: why);
        }
    }

    private static string CacheKey(Recipe recipe, byte[] bytes)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(recipe.Digest);
        hash.AppendData(bytes);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>Puts a prepared import into the models folder under a free name and registers it (frame thread).</summary>
    private static Outcome Place(Prepared prepared)
    {
        var outcome = PlaceAndBuild(prepared);
        if (outcome.Ok) ShowOnGroupsScreen();
        return outcome;
    }

    private static Outcome PlaceAndBuild(Prepared prepared)
    {
        if (prepared.Built is not { } built) return Refuse(prepared);
        var fileName = Path.GetFileName(prepared.Path);
        if (modelsDirectory.Length == 0) return Build(fileName, built);
        var source = Path.GetFullPath(prepared.Path);
        if (string.Equals(Path.GetDirectoryName(source), Path.GetFullPath(modelsDirectory), StringComparison.Ordinal)) return Build(fileName, built);
        try
        {
            fileName = FreeName(fileName, prepared.Bytes!);
            var target = Path.Combine(modelsDirectory, fileName);
            if (!File.Exists(target)) WriteNew(target, prepared.Bytes!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameHost.Current.Log.Warning("cannot copy " + prepared.Path + " into " + modelsDirectory + ": " + e.Message + "; the model is imported for this run only");
        }
        return Build(fileName, built);
    }

    /// <summary>
    /// The name an import is kept under: its own, or the first of "name (2).vox", "name (3).vox", … that no
    /// entry of the folder has (a file, a link, a folder) and no earlier file had, so that the import never
    /// replaces the player's model nor takes over the progress and map place of one that was removed. A file
    /// already there with the same bytes is the same model, and the import is that file.
    /// </summary>
    private static string FreeName(string fileName, byte[] bytes)
    {
        var store = GameHost.Current.Store;
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var extension = Path.GetExtension(fileName);
        for (var n = 1; n < 10_000; n++)
        {
            var name = n == 1 ? fileName : $"{stem} ({n}){extension}";
            var path = Path.Combine(modelsDirectory, name);
            var kind = SafeFile.KindOf(path);
            var isLink = IsLink(path);
            if (kind == SafeFile.Kind.Regular && !isLink && SameBytes(path, bytes)) return name;
            if (kind == null && !isLink && !store.HasKey(prefNumber + name)) return name;
        }
        throw new IOException("no free name for " + fileName + " in " + modelsDirectory);
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static bool SameBytes(string path, byte[] bytes)
    {
        try
        {
            return SafeFile.ReadAllBytes(path, bytes.Length).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes a new regular file in the models folder: to a temporary file created there (which fails rather
    /// than follow anything already at its name) and then renamed to a name nothing holds, so no link is ever
    /// written through. A models folder that is itself a link leads elsewhere, and nothing is written there.
    /// </summary>
    private static void WriteNew(string target, byte[] bytes)
    {
        var folder = new DirectoryInfo(modelsDirectory);
        if (folder.Exists && folder.LinkTarget != null) throw new IOException(modelsDirectory + " is a link; nothing is written through it");
        Directory.CreateDirectory(modelsDirectory);
        var temp = Path.Combine(modelsDirectory, "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: false);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static Outcome Build(string fileName, Built built)
    {
        var levelName = "result" + NumberFor(fileName).ToString(CultureInfo.InvariantCulture);
        var model = new Model(levelName, fileName, built.Cubes, built.VoxelsInFile, built.Scale, built.Size, built.FullSize);
        Register(model, built.LevelText);
        // The log keeps English whatever the player reads.
        string Told(Language language) => model.OriginalSize is var (w, h, d)
            ? Tr.Count("import.done_scaled", model.Cubes, language, ("title", model.Title), ("size", $"{w}×{h}×{d}"), ("group", groupName))
            : Tr.Count("import.done", model.Cubes, language, ("title", model.Title), ("group", groupName));
        GameHost.Current.Log.Info("imported model " + Told(Language.English));
        return new Outcome(true, Told(Tr.Current), model);
    }

    /// <summary>A file that cannot be imported: the player is told why in a player's words, the log has the details.</summary>
    private static Outcome Refuse(Prepared failed) => Refuse(Path.GetFileName(failed.Path), failed.Why ?? Damaged, failed.Failure ?? "");

    private static Outcome Refuse(string fileName, string why, string technical)
    {
        GameHost.Current.Log.Warning(technical);
        return new Outcome(false, Tr.Format("import.cannot_import", ("file", fileName)) + "\n" + Tr.Get(why), null);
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
        LevelNotes.SetScaledFrom(model.LevelName, model.OriginalSize is var (w, h, d) ? $"{w}×{h}×{d}" : null);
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

    /// <summary>Shows the group "My models" now, empty or not: it is where a player makes a first model.</summary>
    public static void ShowGroup() => UpdateGroup();

    /// <summary>The group's picture while it holds no model: the editor's build glyph.</summary>
    private static string EmptyIcon()
    {
        const string name = "imported/none";
        if (!GroupIcons.Has(name)) GroupIcons.Set(name, Icons.Build);
        return name;
    }

    /// <summary>The models folder's copy of each file the editor saved outside that folder, this run.</summary>
    private static readonly Dictionary<string, string> editedCopies = new(StringComparer.Ordinal);

    /// <summary>
    /// A model the editor saved: read again as the level it is. A file outside the models folder is imported the
    /// first time (under a free name there) and its copy replaced by the later saves. When its cubes changed, a
    /// level the player had built or begun starts again from its first cube.
    /// </summary>
    public static Outcome OnEditorSaved(string path, bool cubesChanged)
    {
        var full = Path.GetFullPath(path);
        var inFolder = modelsDirectory.Length > 0
            && string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(modelsDirectory).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
        Outcome outcome;
        if (!inFolder && editedCopies.TryGetValue(full, out var copy) && File.Exists(copy))
        {
            try
            {
                Engine.Storage.AtomicFile.Write(copy, SafeFile.ReadAllBytes(full, VoxFile.MaxFileBytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Refuse(Path.GetFileName(path), "import.cannot_open", "cannot copy " + path + " into " + modelsDirectory + ": " + e.Message);
            }
            outcome = Import(copy);
        }
        else
        {
            outcome = Import(full);
            if (!inFolder && outcome.Model is { } imported && modelsDirectory.Length > 0)
                editedCopies[full] = Path.Combine(modelsDirectory, imported.FileName);
        }
        if (outcome.Ok && outcome.Model is { } model && cubesChanged) LevelManager.RestartLevel(model.LevelName);
        if (outcome.Ok) ShowOnGroupsScreen();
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
        cacheDirectory = "";
        dropEnclosed = true;
        editedCopies.Clear();
    }
}
