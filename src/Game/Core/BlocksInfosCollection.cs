namespace CubeCity.Game.Core;

/// <summary>The root of the block catalogue resource "blocks_id".</summary>
public class BlocksInfosCollection
{
    public List<BlockInfo> blocksInfos = [];
}
