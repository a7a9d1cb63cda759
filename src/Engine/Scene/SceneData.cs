namespace CubeCity.Engine.Scene;

/// <summary>One loaded scene: its index, name and root objects.</summary>
public sealed class SceneData(int index, string name)
{
    private readonly List<GameObject> roots = [];

    public int Index { get; } = index;

    public string Name { get; } = name;

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// How long the renderer's chunk rebuilds may take a frame while this scene is shown, when that is less
    /// than the renderer's own budget (null keeps the renderer's; an unbudgeted renderer stays unbudgeted).
    /// A scene that streams models in over many frames takes a small budget, so that a frame with much to
    /// remesh costs little more than the others.
    /// </summary>
    public double? ChunkRebuildBudgetMilliseconds { get; set; }

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
}
