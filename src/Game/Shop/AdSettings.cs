using CubeCity.Game.Core;

namespace CubeCity.Game.Shop;

/// <summary>The ad service's identifier of the game and the placement of the rewarded videos, as the settings give them.</summary>
public sealed record AdSettings(string GameId, string PlacementId, string ShopPlacementId)
{
    public const string defaultGameId = "cube-city-desktop";
    public const string defaultPlacementId = "rewardedVideo";

    [ProcessConstant]
    public static readonly AdSettings Default = new(defaultGameId, defaultPlacementId, defaultPlacementId);
}
