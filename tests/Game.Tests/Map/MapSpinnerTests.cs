using System.Numerics;
using CubeCity.Game.Map;

namespace CubeCity.Game.Tests.Map;

[Collection("GameHost")]
public sealed class MapSpinnerTests
{
    /// <summary>
    /// A label's loading spinner turns while the label waits for its level, and once the level is built (the
    /// spinner hidden) it leaves no tween running: a city of hundreds of built levels turns nothing each frame.
    /// </summary>
    [Fact]
    public void A_labels_spinner_turns_while_loading_and_leaves_no_tween_once_hidden()
    {
        using var map = MapFixture.Open();
        map.Advance(1);
        int before = map.Host.Tweens.ActiveCount;
        var region = new MinMaxPositions { minX = -3, maxX = 3, minY = 0, maxY = 4, minZ = -3, maxZ = 3 };
        var record = SavedMapInfo.CreateAndSaveMapInfo("result7", region, new Vector3(0, 0.5f, 0));
        var label = MapLevelInfoManager.get().AppendLevelInfo(record);
        map.Advance(0.1);
        var spinner = label.loading.GetComponentInChildren<Rotator>()!.Transform;
        var turned = spinner.Rotation;
        map.Advance(0.3);
        Assert.NotEqual(turned, spinner.Rotation);
        Assert.Equal(before + 1, map.Host.Tweens.ActiveCount);

        label.SetupLevelInfo(record);
        map.Advance(0.1);
        Assert.Equal(before, map.Host.Tweens.ActiveCount);

        // Shown again, it turns again.
        label.loading.SetActive(true);
        turned = spinner.Rotation;
        map.Advance(0.3);
        Assert.NotEqual(turned, spinner.Rotation);
    }
}
