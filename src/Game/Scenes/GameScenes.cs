using CubeCity.Engine.Hosting;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;

namespace CubeCity.Game.Scenes;

/// <summary>Registers the game's scenes with a host and applies the start-up options.</summary>
public static class GameScenes
{
    public static void Register(GameHost host, GameOptions options)
    {
        // The command line's language, else the player's pick in the settings, else the desktop's.
        Core.Texts.Tr.Use(options.Language ?? Core.Texts.Tr.Stored() ?? options.DesktopLanguage);
        host.Scenes.Register(MainScene.Index, "main", scene => MainScene.Build(scene, options));
        ShopScene.Register(host, options);
        SettingsScene.Register(host);
        MapScene.Register(host);
        PhotosScene.Register(host);
        SortingScene.Register(host, options);
        EditorScene.Register(host);
    }

    /// <summary>
    /// Registers the scenes, applies the developer options and loads the first scene. False, with nothing
    /// loaded, when the first scene asked for is not one of the game's.
    /// </summary>
    public static bool Start(GameHost host, GameOptions options)
    {
        Register(host, options);
        if (!host.Scenes.IsRegistered(options.StartScene)) return false;
        host.Time.TargetFrameRate = 60;
        ImportModels(host, options);
        if (options.Level is { } name)
        {
            // The groups screen counts every group's complete levels before a level can be finished; the
            // developer entry skips that screen, so count here.
            foreach (var group in Menu.GroupAssets.GetGroups()) group.GetCompleteLevelsCount();
            LevelManager.SetCurrentLevel(Menu.GroupAssets.FindLevel(name));
        }
        host.Scenes.LoadSceneNow(options.StartScene);
        // The main and settings scenes bring the music player; started in another scene, the game brings it there.
        if (!Engine.Scene.Objects.IsAlive(App.SoundManager.getOrNull())) MusicObject.Create();
        return true;
    }

    /// <summary>
    /// The editor's ways in and out: the "New model" card and the edit buttons of the player's models open it, a
    /// save makes the file a level of "My models", and leaving goes back to that group's levels.
    /// </summary>
    private static void WireEditor(GameOptions options)
    {
        Editor.EditorSession.modelsDirectory = options.ModelsDirectory;
        Editor.EditorSession.draftPath = options.EditorDraft;
        if (options.EditFile != null) Editor.EditorSession.Open(options.EditFile);
        Editor.EditorSession.Saved = (path, changed) =>
        {
            var outcome = ModelImporter.OnEditorSaved(path, changed);
            if (!outcome.Ok) Notices.Post(outcome.ToNotice());
        };
        Editor.EditorSession.Leave = () =>
        {
            LevelsLayoutManager.currentGroup = GroupAssets.GetGroups().FirstOrDefault(g => g.id == ModelImporter.groupId);
            MenuLayoutManager.startLayout = 1;
            if (Engine.Scene.Objects.IsAlive(LoadingManager.getOrNull())) LoadingManager.get().LoadScene(MainScene.Index);
            else Engine.Hosting.GameHost.Current.Scenes.LoadScene(MainScene.Index);
        };
        LevelsLayoutManager.ownModelsGroupId = ModelImporter.groupId;
        LevelsLayoutManager.NewModelRequested = () => OpenEditor(null);
        LevelsLayoutManager.EditRequested = level =>
        {
            if (ModelImporter.FileOf(level.name) is { } file) OpenEditor(file);
        };
    }

    private static void OpenEditor(string? file)
    {
        Editor.EditorSession.Open(file);
        if (Engine.Scene.Objects.IsAlive(LoadingManager.getOrNull())) LoadingManager.get().LoadScene(EditorScene.Index);
        else Engine.Hosting.GameHost.Current.Scenes.LoadScene(EditorScene.Index);
    }

    /// <summary>
    /// Reads the player's models folder and then the files given to import, on workers, so the first frame never
    /// waits for them (at once only for the developer entry straight into a level, which may name one of them),
    /// and imports every file dropped on the window from now on. What the player asked to import is answered once
    /// all is read; of the folder's files only failures are.
    /// </summary>
    private static void ImportModels(GameHost host, GameOptions options)
    {
        ModelImporter.modelsDirectory = options.ModelsDirectory;
        ModelImporter.cacheDirectory = options.ModelsCacheDirectory;
        PictureSaver.directory = options.PicturesDirectory;
        ModelImporter.ShowGroup();
        if (options.Level != null)
        {
            // The developer entry straight into a level may name one of the player's models: read them first.
            var outcomes = ModelImporter.LoadFolder().Where(o => !o.Ok).ToList();
            outcomes.AddRange(options.ImportFiles.Select(ModelImporter.Import));
            PostOutcomes(outcomes);
        }
        else
        {
            ModelImporter.LoadFolderInBackground(folder => ImportAll(options.ImportFiles, 0, [.. folder.Where(o => !o.Ok)]));
        }
        host.Input.FileDropped += path => ModelImporter.ImportInBackground(path, outcome => Notices.Post(outcome.ToNotice()));
        WireEditor(options);
    }

    /// <summary>The files given to import, one after another in their order, then one notice for them all.</summary>
    private static void ImportAll(IReadOnlyList<string> files, int next, List<ModelImporter.Outcome> outcomes)
    {
        if (next < files.Count)
        {
            ModelImporter.ImportInBackground(files[next], outcome =>
            {
                outcomes.Add(outcome);
                ImportAll(files, next + 1, outcomes);
            });
            return;
        }
        PostOutcomes(outcomes);
    }

    private static void PostOutcomes(List<ModelImporter.Outcome> outcomes)
    {
        if (outcomes.Count == 0) return;
        var shown = outcomes.TakeLast(2).ToList();
        Notices.Post(new Notice(string.Join("\n", shown.Select(o => o.Message)), kind: shown.All(o => o.Ok) ? NoticeKind.Success : NoticeKind.Warning));
    }
}
