namespace CubeCity.Game.Core;

/// <summary>The root of a level resource: its blocks in stored order and its position size.</summary>
public class BlocksCollection
{
    public List<Block> blocks = [];
    public int size;
}
