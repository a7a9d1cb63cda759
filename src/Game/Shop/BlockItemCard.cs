using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Game.Shop;

/// <summary>One card of the shop: the picture of a block, its upgrade level and the price of the next level. The card's root is its buy button.</summary>
public sealed class BlockItemCard : Component
{
    public Image image = null!;
    public Label levelText = null!;
    public Label priceText = null!;
    public Button button = null!;
}
