namespace CubeCity.Engine.Scene;

/// <summary>One loaded scene: its index, name and root objects.</summary>
public sealed class SceneData(int index, string name)
{
    private readonly List<GameObject> roots = [];

    public int Index { get; } = index;

    public string Name { get; } = name;

    public IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
}
