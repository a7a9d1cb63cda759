using CubeCity.Engine.Scene;
using CubeCity.Game.Core;

namespace CubeCity.Game.App;

/// <summary>
/// The bar at the bottom of the main scene: shop, city map and settings, each behind the loading overlay.
/// The event is reported at the tap, and only for the tap that starts the load: a second tap during the
/// fade opens nothing and reports nothing.
/// </summary>
public sealed class BottomBarManager : Component
{
    public const int shopScene = 1;
    public const int mapScene = 2;
    public const int settingsScene = 3;

    public void OnMapClicked()
    {
        if (LoadingManager.get().LoadScene(mapScene)) Analytics.ReportEvent(Analytics.Events.MapOpened);
    }

    public void OnShopClicked()
    {
        if (LoadingManager.get().LoadScene(shopScene)) Analytics.ReportEvent(Analytics.Events.ShopOpened);
    }

    public void OnSettingsClicked()
    {
        if (LoadingManager.get().LoadScene(settingsScene)) Analytics.ReportEvent(Analytics.Events.SettingsOpened);
    }
}
