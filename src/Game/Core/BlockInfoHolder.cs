using CubeCity.Engine.Scene;

namespace CubeCity.Game.Core;

/// <summary>Marks the scene object of a cube with the block it shows; scenes find their cubes by this component.</summary>
public class BlockInfoHolder : Component
{
    public Block? block;
}
