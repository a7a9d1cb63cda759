/*
 * Opens a level at four window sizes and checks that the visible widgets stay inside the canvas
 * and off one another, once while building and once after the finish. Widgets are found by object
 * name, reduced to the rectangles of those on show, and compared pair by pair. Both checks wait
 * for the late widgets to come in, as a widget that is still hidden is not compared.
 */
using System.Numerics;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Tests.Building;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Features;

/// <summary>The building view's widgets keep clear of one another on tall and wide windows, while building and at the finish.</summary>
[Collection("GameHost")]
public sealed class BuildingLayoutTests : IDisposable
{
    private BuildingFixture? game;

    public BuildingLayoutTests() => GameStatics.ResetForTests();

    public void Dispose() => game?.Dispose();

    // Everything the view shows on its own, each as one rectangle; a parent is listed only where its children fill it.
    private static readonly string[] widgets =
    [
        "Coins", "Gems", "LevelTitle", "LevelProgress", "BackButton", "CityBonus", "PowerUps", "SideBlocks",
        "SideProgress", "MapButton", "DailyReward", "LevelCompleteText", "GroupLevelsBack", "AllLevelsBack",
        "GroupCaption", "AllCaption", "CollectPanel",
    ];

    private static List<(string Name, UIRect Rect)> Shown()
    {
        var shown = new List<(string, UIRect)>();
        foreach (var name in widgets)
        {
            var go = Objects.Find(name);
            // Missing, inactive and almost transparent widgets are skipped without a word, so a
            // renamed object drops out of the check unless the test asks for it by name.
            if (go == null || !go.ActiveInHierarchy || CanvasGroup.EffectiveAlpha(go) < 0.01f) continue;
            shown.Add((name, ((RectTransform)go.Transform).WorldRect));
        }
        return shown;
    }

    private static void AssertApart(List<(string Name, UIRect Rect)> shown, Vector2 canvas, string when)
    {
        var bounds = new UIRect(0, 0, canvas.X, canvas.Y);
        // Touching the edge of the canvas is allowed; only going past it fails.
        foreach (var (name, r) in shown)
            Assert.True(r.X >= bounds.X && r.Y >= bounds.Y && r.XMax <= bounds.XMax && r.YMax <= bounds.YMax, $"{when}: {name} {r} leaves the screen {canvas}");
        // Starting j at i + 1 compares each pair once and no widget with itself.
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, ra) = shown[i];
                var (b, rb) = shown[j];
                // The comparisons are strict, so neighbours may share an edge: one ending at x =
                // 100 beside one starting at 100 does not overlap it.
                var overlap = ra.X < rb.XMax && rb.X < ra.XMax && ra.Y < rb.YMax && rb.Y < ra.YMax;
                Assert.False(overlap, $"{when}: {a} {ra} overlaps {b} {rb}");
            }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 720)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void NothingOverlapsWhileBuildingNorAtTheFinish(int width, int height)
    {
        game = Open("result7", screen: new Vector2(width, height));
        // The daily goals fade in two seconds after the view opens.
        game.Advance(3);
        var building = Shown();
        // AssertApart would pass on an empty list, so the widgets that matter in this phase are
        // asked for first.
        Assert.Contains(building, w => w.Name == "CityBonus");
        Assert.Contains(building, w => w.Name == "DailyReward");
        // The bounds are the canvas size, while the tap below is placed at the middle of the
        // window size.
        AssertApart(building, Canvas.CanvasSize, "building");

        game.PlayToTheEnd(new Vector2(width, height) / 2);
        // Gives the complete texts and the collect panel time to arrive before they are measured.
        game.Advance(3);
        var finish = Shown();
        Assert.Contains(finish, w => w.Name == "LevelCompleteText");
        Assert.Contains(finish, w => w.Name == "CollectPanel");
        AssertApart(finish, Canvas.CanvasSize, "finish");
    }
}
