namespace CubeCity.Engine.Platform;

/// <summary>Opens pages in the system's web browser.</summary>
public interface IBrowser
{
    /// <summary>Opens a web address; only absolute http and https addresses are opened. False when refused or when no browser could be started.</summary>
    bool OpenUrl(string url);

    /// <summary>Opens a local file (a page that ships with the game) as a file: address. False when it does not exist or could not be opened.</summary>
    bool OpenFile(string path);

    /// <summary>Opens a local folder in the desktop's file manager. False when it does not exist or could not be opened.</summary>
    bool OpenFolder(string path);
}
