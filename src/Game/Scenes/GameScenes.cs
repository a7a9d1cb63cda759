using CubeCity.Engine.Hosting;
using CubeCity.Game.App;
using CubeCity.Game.Building;
using CubeCity.Game.Core;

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
        if (imported is { } notice) Notices.Post(notice);
        return true;
    }

    /// <summary>
    /// Reads the player's models folder and the files given to import, and imports every file dropped on the
    /// window from now on. Returns the notice to show first, if any.
    /// </summary>
    private static Notice? ImportModels(GameHost host, GameOptions options)
    {
        ModelImporter.modelsDirectory = options.ModelsDirectory;
        PictureSaver.directory = options.PicturesDirectory;
        var outcomes = ModelImporter.LoadFolder().Where(o => !o.Ok).ToList();
        foreach (var file in options.ImportFiles) outcomes.Add(ModelImporter.Import(file));
        host.Input.FileDropped += path => Notices.Post(ModelImporter.Import(path).ToNotice());
        if (outcomes.Count == 0) return null;
        var shown = outcomes.TakeLast(2).ToList();
        return new Notice(string.Join("\n", shown.Select(o => o.Message)), kind: shown.All(o => o.Ok) ? NoticeKind.Success : NoticeKind.Warning);
    }
}
