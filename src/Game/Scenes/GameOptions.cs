namespace CubeCity.Game.Scenes;

/// <summary>Start-up choices the command line passes to the game.</summary>
public sealed class GameOptions
{
    /// <summary>Open the building view of this level at once (developer entry).</summary>
    public string? Level { get; init; }

    /// <summary>Taps per second of the autoplayer; null for none.</summary>
    public float? AutoplayRate { get; init; }

    public int StartScene { get; init; }
}
