namespace CubeCity.Engine.Resources;

/// <summary>An asynchronous resource load. <see cref="IsDone"/> turns true on a later frame than the request.</summary>
public sealed class ResourceRequest
{
    public ResourceRequest(string name) => Name = name;

    public string Name { get; }

    public bool IsDone { get; private set; }

    /// <summary>The text, once done; null when the load failed.</summary>
    public string? Text { get; private set; }

    /// <summary>Why the load failed, once done; null on success.</summary>
    public Exception? Error { get; private set; }

    public void Complete(string? text, Exception? error)
    {
        Text = text;
        Error = error;
        IsDone = true;
    }
}
