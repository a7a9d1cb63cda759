namespace CubeCity.Game.Tests;

/// <summary>Tests that create a game host share the process-wide current host, so they run one at a time.</summary>
[CollectionDefinition("GameHost", DisableParallelization = true)]
public sealed class GameHostCollection
{
}
