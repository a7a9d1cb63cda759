namespace CubeCity.ContentGen.Tests;

/// <summary>The content check runs the game's readers on the process-wide game host, so its tests run one at a time.</summary>
[CollectionDefinition("GameHost", DisableParallelization = true)]
public sealed class GameHostCollection
{
}
