namespace CubeCity.Engine.Resources;

/// <summary>
/// Read-only store of the resources that ship with the game. Names are paths relative to the
/// content directory, with forward slashes and without the file extension ("blocks_id",
/// "icons/group_village"). Main thread only.
/// </summary>
public interface IResourceStore
{
    /// <summary>Loads a text resource; throws <see cref="ResourceNotFoundException"/> when there is none of that name.</summary>
    string LoadText(string name);

    /// <summary>Tries to load a text resource.</summary>
    bool TryLoadText(string name, out string text);

    /// <summary>Loads a binary resource (image, font, sound); throws <see cref="ResourceNotFoundException"/> when missing.</summary>
    byte[] LoadBytes(string name);

    /// <summary>Starts an asynchronous load; the request's <see cref="ResourceRequest.IsDone"/> turns true on a later frame.</summary>
    ResourceRequest LoadTextAsync(string name);

    /// <summary>Every resource name, in a stable order: packed entries in archive order first, then plain files.</summary>
    IReadOnlyList<string> AllNames();

    bool Exists(string name);
}

public sealed class ResourceNotFoundException(string name) : Exception("resource not found: " + name)
{
    public string ResourceName { get; } = name;
}
