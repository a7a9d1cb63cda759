using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Game.Shop;

/// <summary>How a card's price reads before the tap: paid in coins, paid with one gem, or out of reach.</summary>
public enum PriceState
{
    Coins,
    Gem,
    Unaffordable,
}

/// <summary>
/// One card of the shop: the picture of a block, its upgrade level and the price of the next level. The card's
/// root is its buy button; its price tag shows before the tap whether the coins, a gem or nothing pays, and its
/// note says what is missing when a tap cannot pay.
/// </summary>
public sealed class BlockItemCard : Component
{
    public Image image = null!;
    public Label levelText = null!;
    public Label priceText = null!;
    public Button button = null!;

    /// <summary>The price tag, shaken when the price cannot be paid; may be missing.</summary>
    public RectTransform? priceTag;

    /// <summary>The note over the picture that says what a refused tap lacks, and its text; may be missing.</summary>
    public RectTransform? note;

    public Label? noteText;

    /// <summary>Gives the price tag the look of a state (set by the scene); may be missing.</summary>
    public Action<PriceState>? showPriceState;

    /// <summary>The state the tag shows now; null until first shown.</summary>
    public PriceState? priceState;

    /// <summary>Shows <paramref name="state"/> on the tag when it is not already shown.</summary>
    public void ShowPriceState(PriceState state)
    {
        if (priceState == state) return;
        priceState = state;
        showPriceState?.Invoke(state);
    }
}
