using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Map;

/// <summary>One level's lot on the map; <see cref="placeholder"/> stands for the level until its build starts.</summary>
public sealed class LevelPlace : Component
{
    public GameObject placeholder = null!;
}

/// <summary>
/// The lots of the placed levels and the city's area. Every record set up during a visit (the restored
/// ones first, then the new ones) adds its region's area to <see cref="citySpace"/> and refreshes the bonus.
/// </summary>
public sealed class LevelsPlacesManager : ComponentWithGet<LevelsPlacesManager>
{
    public Transform levelsPlacesHolder = null!;
    public Template levelPlaceTemplate = null!;
    public Label? citySpaceText;
    public int citySpace;
    public readonly Dictionary<SavedMapInfo, LevelPlace> levelsPlaces = [];

    protected override LevelsPlacesManager getObject() => this;

    public void SetupLevelPlace(SavedMapInfo savedMapInfo)
    {
        var r = savedMapInfo.minMaxPos;
        var place = Objects.Instantiate<LevelPlace>(levelPlaceTemplate, levelsPlacesHolder);
        place.Transform.Position = savedMapInfo.centerPos;
        place.Transform.LocalScale = new Vector3(r.maxX - r.minX, 0.1f, r.maxZ - r.minZ);
        var holder = place.placeholder.Transform;
        holder.LocalPosition = new Vector3(0, 0.5f, 0);
        holder.LocalScale = holder.LocalScale with { Y = Math.Clamp((r.maxY - r.minY) * 10f, 10f, 1000f) };
        // Counted in 64 bits and kept at the int's top: a city too big for the number stays the biggest one.
        citySpace = (int)Math.Min(int.MaxValue, citySpace + (long)(r.maxZ - r.minZ) * (r.maxX - r.minX));
        if (citySpaceText != null) citySpaceText.Text = Tr.Format("common.area", ("area", citySpace));
        MapCityBonusManager.get().SetupBonus(citySpace);
        levelsPlaces[savedMapInfo] = place;
    }

    public void SetPlaceholderVisible(bool visible, SavedMapInfo savedMapInfo)
    {
        if (levelsPlaces.TryGetValue(savedMapInfo, out var place) && Objects.IsAlive(place))
            place.placeholder.SetActive(visible);
    }
}

/// <summary>Turns the city's area into its coin bonus (one coin per second for every 1000 cells) and stores both.</summary>
public sealed class MapCityBonusManager : ComponentWithGet<MapCityBonusManager>
{
    public Label? bonusText;

    protected override MapCityBonusManager getObject() => this;

    public void SetupBonus(int space)
    {
        if (CityPrefs.GetCitySpace() < space) CityPrefs.SetCitySpace(space);
        var bonus = space / 1000;
        if (bonusText != null) bonusText.Text = bonus.ToString(CultureInfo.InvariantCulture);
        CityPrefs.SetCityBonus(bonus);
    }
}
