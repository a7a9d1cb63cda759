namespace CubeCity.ContentGen;

/// <summary>
/// One group of levels: its theme, how it is shown and unlocked, and the sizes of its models.
/// </summary>
public sealed record GroupPlan(
    string Theme,
    string DisplayName,
    int LevelsToUnlock,
    float[] Color,
    int Levels,
    int MinCubes,
    int MaxCubes);

/// <summary>The level plan: which groups exist, in display order, and how many levels each gets.</summary>
public static class Groups
{
    /// <summary>Levels result1 … result{TotalLevels} are generated.</summary>
    public const int TotalLevels = 1300;

    /// <summary>Levels result1 … result{GroupedLevels} are sorted into the groups; the rest wait for the sorting tool.</summary>
    public const int GroupedLevels = 1116;

    // Sizes grow from group to group, with the first two groups starting at a new player's budget.
    public static readonly GroupPlan[] All =
    [
        new("village", "Village", 0, [0.55f, 0.80f, 0.35f, 1f], 110, 30, 700),
        new("town", "Town", 3, [0.96f, 0.62f, 0.32f, 1f], 106, 40, 1000),
        new("city", "City", 6, [0.40f, 0.62f, 0.92f, 1f], 100, 80, 2200),
        new("transport", "Transport", 10, [0.95f, 0.36f, 0.32f, 1f], 100, 50, 1400),
        new("airport", "Airport", 15, [0.50f, 0.80f, 0.96f, 1f], 100, 80, 1800),
        new("pier", "Pier", 20, [0.22f, 0.70f, 0.78f, 1f], 100, 80, 2000),
        new("action", "Action", 28, [0.62f, 0.50f, 0.36f, 1f], 100, 100, 2500),
        new("kingdom", "Kingdom", 36, [0.64f, 0.44f, 0.82f, 1f], 100, 150, 3500),
        new("space", "Space", 46, [0.26f, 0.28f, 0.56f, 1f], 100, 100, 3200),
        new("statues", "Statues", 58, [0.92f, 0.78f, 0.36f, 1f], 100, 150, 4000),
        new("objects", "Objects", 72, [0.94f, 0.50f, 0.70f, 1f], 100, 40, 2000),
    ];
}
