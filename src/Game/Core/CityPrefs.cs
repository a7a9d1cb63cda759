using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Core;

/// <summary>The city's coin bonus and occupied space, written by the map and read by the menus and the daily reward.</summary>
public static class CityPrefs
{
    public const string prefCityBonus = "pref_city_bonus";
    public const string prefCitySpace = "pref_city_space";

    public static int GetCityBonus() => GameHost.Current.Store.GetInt(prefCityBonus, 0);

    public static void SetCityBonus(int bonus) => GameHost.Current.Store.SetInt(prefCityBonus, bonus);

    public static int GetCitySpace() => GameHost.Current.Store.GetInt(prefCitySpace, 0);

    public static void SetCitySpace(int space) => GameHost.Current.Store.SetInt(prefCitySpace, space);
}
