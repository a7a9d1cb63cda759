using CubeCity.Engine.Scene;
using CubeCity.Game.Core;

namespace CubeCity.Game.App;

/// <summary>The bar at the bottom of the main scene: shop, city map and settings, each behind the loading overlay. The event is reported at the tap.</summary>
public sealed class BottomBarManager : Component
{
    public const int shopScene = 1;
    public const int mapScene = 2;
    public const int settingsScene = 3;

    public void OnMapClicked()
    {
        LoadingManager.get().LoadScene(mapScene);
        Analytics.ReportEvent("Открыта карта");
    }

    public void OnShopClicked()
    {
        LoadingManager.get().LoadScene(shopScene);
        Analytics.ReportEvent("Открыт магазин");
    }

    public void OnSettingsClicked()
    {
        LoadingManager.get().LoadScene(settingsScene);
        Analytics.ReportEvent("Открыты настройки");
    }
}
