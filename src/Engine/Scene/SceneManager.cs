using CubeCity.Engine.Hosting;

namespace CubeCity.Engine.Scene;

/// <summary>
/// Scenes by index through a registry of builders. One scene is loaded at a time; a load asked
/// for during a frame happens at the end of that frame: every object of the old scene is destroyed
/// (kept objects stay), then the builder creates the new scene's objects and their creation steps run.
/// Their start steps run on the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly Dictionary<int, (string Name, Action<SceneData> Build)> builders = [];
    private int? pending;

    internal SceneManager(GameHost host) => this.host = host;

    public SceneData? Current => host.World.ActiveScene;

    public int LoadCount { get; private set; }

    public event Action<SceneData>? SceneLoaded;

    public void Register(int index, string name, Action<SceneData> build) => builders[index] = (name, build);

    public bool IsRegistered(int index) => builders.ContainsKey(index);

    /// <summary>Asks for scene <paramref name="index"/> to be loaded at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (!builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), "no scene " + index);
        pending = index;
    }

    /// <summary>Loads a scene at once (start-up, tests).</summary>
    public SceneData LoadSceneNow(int index)
    {
        pending = null;
        var (name, build) = builders.TryGetValue(index, out var b) ? b : throw new ArgumentOutOfRangeException(nameof(index), "no scene " + index);
        var world = host.World;
        if (world.ActiveScene != null) world.DestroySceneNow(world.ActiveScene);
        var scene = new SceneData(index, name);
        world.ActiveScene = scene;
        using (world.BeginConstruction())
            build(scene);
        LoadCount++;
        host.Log.Info("scene loaded: " + index + " " + name);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void ApplyPending()
    {
        if (pending is int index) LoadSceneNow(index);
    }

    /// <summary>A scene with no builder, for tests that build objects by hand.</summary>
    public SceneData LoadEmpty(int index = 0, string name = "empty")
    {
        if (!builders.ContainsKey(index)) Register(index, name, _ => { });
        return LoadSceneNow(index);
    }
}
