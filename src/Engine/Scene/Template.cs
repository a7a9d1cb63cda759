namespace CubeCity.Engine.Scene;

/// <summary>
/// A template object: a factory that builds an object tree and sets its components' fields.
/// Cloning runs the factory with creation steps suspended, parents the new root, and then runs the
/// creation steps of the whole tree, all inside the clone call.
/// </summary>
public sealed class Template(string name, Func<GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Build() => build();

    public override string ToString() => Name;
}
