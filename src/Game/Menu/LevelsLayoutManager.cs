namespace CubeCity.Game.Menu;

/// <summary>The levels screen of a group; <see cref="currentGroup"/> is the group of the level picked last.</summary>
public sealed partial class LevelsLayoutManager
{
    public static Group? currentGroup;
}
