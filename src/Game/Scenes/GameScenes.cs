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
        var imported = ImportModels(host, options);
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
        // What the player asked to import is answered on the first screen; of the folder's files only failures are.
        if (imported is { } message) Notices.Post(new Notice(message));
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
            if (!outcome.Ok) Notices.Post(new Notice(outcome.Message));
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
    /// Reads the player's models folder and the files given to import, and imports every file dropped on the
    /// window from now on. Returns the message to show first, if any.
    /// </summary>
    private static string? ImportModels(GameHost host, GameOptions options)
    {
        ModelImporter.modelsDirectory = options.ModelsDirectory;
        PictureSaver.directory = options.PicturesDirectory;
        var outcomes = ModelImporter.LoadFolder().Where(o => !o.Ok).ToList();
        foreach (var file in options.ImportFiles) outcomes.Add(ModelImporter.Import(file));
        host.Input.FileDropped += path => Notices.Post(new Notice(ModelImporter.Import(path).Message));
        WireEditor(options);
        return outcomes.Count == 0 ? null : string.Join("\n", outcomes.TakeLast(2).Select(o => o.Message));
    }
}
