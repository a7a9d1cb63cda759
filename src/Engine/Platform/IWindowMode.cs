namespace CubeCity.Engine.Platform;

/// <summary>Where a desktop window sits and how large it is when not in full screen, and whether it is in full screen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>The window's full-screen switch, for the settings screen; the window registers it while it is open.</summary>
public interface IWindowMode
{
    bool Fullscreen { get; set; }
}
