using CubeCity.Engine.UI;
using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Map;
using CubeCity.Game.Tests.Building;

namespace CubeCity.Game.Tests.Map;

/// <summary>Camera input on the map, its close button, and the city bonus paid in the building view.</summary>
[Collection("GameHost")]
public sealed class MapInputAndBonusTests : IDisposable
{
    private MapFixture? map;
    private BuildingFixture? building;

    public void Dispose()
    {
        map?.Dispose();
        building?.Dispose();
    }

    private static readonly Vector2 Middle = new(540, 960);

    [Theory]
    [InlineData(10f, 16f)]
    [InlineData(95f, 89f)]
    [InlineData(90f, 90f)]
    [InlineData(16f, 16f)]
    [InlineData(45.5f, 45.5f)]
    public void ThePinchRuleClampsTheSize(float size, float clamped) => Assert.Equal(clamped, TouchManager.ClampZoom(size));

    [Fact]
    public void BeforePlacingIsDoneADragDoesNothingButPointersAreStillTracked()
    {
        map = MapFixture.Open();
        // The loading overlay has faded; the placing screen still covers the map.
        map.Advance(0.3);
        Assert.NotNull(Objects.Find("PlacingScreen"));
        var rig = map.Touch.cam;
        map.Input.PointerDown(Middle);
        Assert.Single(map.Touch.pointersIds);
        map.Input.PointerMove(Middle + new Vector2(200, 0));
        map.Input.PointerUp(Middle + new Vector2(200, 0));
        map.Host.Step();
        Assert.Empty(map.Touch.pointersIds);
        Assert.Equal(Vector3.Zero, rig.Velocity);
        map.Input.Wheel(Middle, 3);
        Assert.Equal(global::CubeCity.Game.Scenes.MapScene.DefaultSize, map.Touch.Camera.OrthographicSize);
    }

    [Fact]
    public void OneFingerPansThroughTheRigidBodyAndTheMapFollowsIt()
    {
        map = MapFixture.Open();
        map.Advance(2.1);
        Assert.True(map.Touch.canTouch);
        var start = map.Touch.cam.Transform.Position;
        map.Input.Drag(Middle, Middle + new Vector2(-300, -300), steps: 10);
        map.Advance(2);
        var moved = map.Touch.cam.Transform.Position - start;
        // Left and up on the screen push towards -x and +z; the rig glides to rest at its own height.
        Assert.True(moved.X < -5 && moved.Z > 5, moved.ToString());
        Assert.Equal(start.Y, map.Touch.cam.Transform.Position.Y);
        Assert.True(map.Touch.cam.Velocity.Length() < 0.5f);
    }

    [Fact]
    public void TwoFingersPinchAndAThirdFingerMeasuresFromTheFirstToTheLast()
    {
        map = MapFixture.Open();
        map.Advance(2.1);
        var touch = map.Touch;
        touch.Camera.OrthographicSize = 30;
        map.Input.PointerDown(new Vector2(400, 960), 1);
        map.Input.PointerDown(new Vector2(600, 960), 2);
        Assert.Equal(200, touch.lastDistance);
        // Spreading to 400 apart shrinks the size by (200 - 400) / 10 = 20 in steps.
        for (var x = 610; x <= 700; x += 10) map.Input.PointerMove(new Vector2(x, 960), 2);
        Assert.Equal(30f - 10f, touch.Camera.OrthographicSize, 3);
        // Further apart still: below 16 the size stops at 16.
        map.Input.PointerMove(new Vector2(300, 960), 1);
        Assert.Equal(16f, touch.Camera.OrthographicSize);

        touch.Camera.OrthographicSize = 40;
        map.Input.PointerDown(new Vector2(500, 500), 3);
        Assert.Equal(Vector2.Distance(new Vector2(300, 960), new Vector2(500, 500)), touch.lastDistance, 3);
        map.Input.PointerUp(new Vector2(500, 500), 3);
        map.Input.PointerUp(new Vector2(300, 960), 1);
        map.Input.PointerUp(new Vector2(700, 960), 2);
        Assert.Empty(touch.pointersIds);
    }

    [Theory]
    [InlineData(true)]
    // The first finger moved while the map could not move yet, and the second joins once it can.
    [InlineData(false)]
    public void ASecondFingerJoiningAfterAPanPinchesFromWhereTheFirstFingerIs(bool placed)
    {
        map = MapFixture.Open();
        map.Advance(placed ? 2.1 : 0.3);
        var touch = map.Touch;
        touch.Camera.OrthographicSize = 40;
        map.Input.PointerDown(new Vector2(300, 960), 1);
        for (var x = 350; x <= 800; x += 50) map.Input.PointerMove(new Vector2(x, 960), 1);
        map.Advance(placed ? 1 : 2);
        Assert.True(touch.canTouch);
        touch.Camera.OrthographicSize = 40;

        map.Input.PointerDown(new Vector2(900, 960), 2);
        Assert.Equal(100, touch.lastDistance, 3);
        // The first finger moves 10 pixels away: the size shrinks by a tenth of that, not by a jump.
        map.Input.PointerMove(new Vector2(790, 960), 1);
        Assert.Equal(39f, touch.Camera.OrthographicSize, 3);
    }

    [Fact]
    public void TheWheelAndThePlusAndMinusKeysZoomByThePinchRuleAndArrowsPan()
    {
        map = MapFixture.Open();
        map.Advance(2.1);
        var cam = map.Touch.Camera;
        cam.OrthographicSize = 30;
        map.Input.Wheel(Middle, 1);
        Assert.Equal(26f, cam.OrthographicSize);
        map.Input.Wheel(Middle, 5);
        Assert.Equal(16f, cam.OrthographicSize);
        // A press is one notch; held, the key goes on.
        map.PressKey(Key.Minus);
        Assert.Equal(20f, cam.OrthographicSize);
        map.Input.Keyboard.PostKeyDown(Key.Minus);
        map.Advance(5);
        map.Input.Keyboard.PostKeyUp(Key.Minus);
        map.Host.Step();
        Assert.Equal(89f, cam.OrthographicSize);

        var start = map.Touch.cam.Transform.Position;
        map.Input.Keyboard.PostKeyDown(Key.Right);
        map.Advance(0.5);
        map.Input.Keyboard.PostKeyUp(Key.Right);
        map.Advance(1);
        Assert.True(map.Touch.cam.Transform.Position.X < start.X - 5, "the view moved right, the map slid left");
    }

    [Fact]
    public void AGamepadsSticksPanItsTriggersZoomAndBGoesBack()
    {
        map = MapFixture.Open();
        map.Advance(2.1);
        var cam = map.Touch.Camera;
        cam.OrthographicSize = 40;
        void Pad(Vector2 left, Vector2 right, float lt, float rt, GamepadButtons held = GamepadButtons.None) =>
            map.Input.Gamepad.Post(new GamepadState(true, held, left, right, lt, rt));

        Pad(Vector2.Zero, Vector2.Zero, 0, 1);
        map.Advance(0.5);
        Assert.True(cam.OrthographicSize < 30, "the right trigger did not zoom in: " + cam.OrthographicSize);
        var zoomed = cam.OrthographicSize;
        Pad(Vector2.Zero, Vector2.Zero, 0.5f, 0);
        map.Advance(0.5);
        Assert.True(cam.OrthographicSize > zoomed, "the left trigger did not zoom out");

        // The left stick pans and does not move a focus ring: the map owns the arrows.
        var start = map.Touch.cam.Transform.Position;
        Pad(new Vector2(1, 0), Vector2.Zero, 0, 0);
        map.Advance(0.5);
        Pad(Vector2.Zero, Vector2.Zero, 0, 0);
        map.Advance(1);
        Assert.True(map.Touch.cam.Transform.Position.X < start.X - 5, "the stick leaned right, the map slid left");
        Assert.Null(UIFocus.Current.Focused);
        start = map.Touch.cam.Transform.Position;
        Pad(Vector2.Zero, new Vector2(0, -1), 0, 0);
        map.Advance(0.5);
        Pad(Vector2.Zero, Vector2.Zero, 0, 0);
        map.Advance(1);
        // As the up arrow moves it.
        Assert.True(map.Touch.cam.Transform.Position.Z < start.Z - 5, "the right stick leaned up and the view did not move as the up arrow moves it");

        Pad(Vector2.Zero, Vector2.Zero, 0, 0, GamepadButtons.B);
        map.Host.Step();
        Pad(Vector2.Zero, Vector2.Zero, 0, 0);
        map.Advance(1.5);
        Assert.Equal(0, map.Host.Scenes.Current!.Index);
    }

    [Fact]
    public void TheCloseButtonGoesBackToTheMainScene()
    {
        map = MapFixture.Open();
        map.Advance(1);
        map.Input.Click("BackButton");
        map.Advance(1);
        Assert.Equal(0, map.Host.Scenes.Current!.Index);
    }

    [Fact]
    public void WithoutACityBonusTheBuildingViewShowsTheLockedCardAndPaysNothing()
    {
        building = BuildingFixture.Open("result12");
        var adder = Objects.FindObjectOfType<CityBonusAdder>()!;
        Assert.False(adder.stats.ActiveSelf);
        Assert.True(adder.locked.ActiveSelf);
        var coins = building.Coins;
        building.Tap();
        building.Advance(1.5);
        var afterTap = building.Coins;
        building.Advance(3);
        Assert.Equal(afterTap, building.Coins);
        Assert.True(afterTap > coins);
    }

    // Four small levels on the map make 528 m2, while the first coin of bonus takes 1000.
    [Theory]
    [InlineData(0, 0, "Place a level on the map for a city bonus")]
    [InlineData(0, 528, "472 m2 more for a city bonus")]
    [InlineData(0, 999, "1 m2 more for a city bonus")]
    [InlineData(-3, 528, "Place a level on the map for a city bonus")]
    public void TheLockedCityCardSaysWhatTheCityStillLacks(int bonus, int space, string note)
    {
        var store = new Engine.Storage.MemoryStore();
        store.SetInt(CityPrefs.prefCityBonus, bonus);
        store.SetInt(CityPrefs.prefCitySpace, space);
        building = BuildingFixture.Open("result12", store: store);
        var adder = Objects.FindObjectOfType<CityBonusAdder>()!;
        Assert.True(adder.locked.ActiveSelf);
        Assert.Equal(note, adder.lockedText!.Text);
    }

    [Fact]
    public void TheCityBonusIsPaidEverySecondOnlyWhileThePlayerTapsAndNotAfterTheFinish()
    {
        // A bonus far above the one coin of a landed cube, so whole thousands count the bonus payments.
        var store = new Engine.Storage.MemoryStore();
        store.SetInt(CityPrefs.prefCityBonus, 1000);
        store.SetInt(CityPrefs.prefCitySpace, 1000400);
        building = BuildingFixture.Open("result200", store);
        var adder = Objects.FindObjectOfType<CityBonusAdder>()!;
        building.Advance(0.1);
        Assert.Equal((" 1,000 ", "1,000,400 m2 "), (adder.cityBonusText.Text, adder.citySpaceText.Text));
        Assert.True(adder.stats.ActiveSelf && !adder.locked.ActiveSelf);

        // The view opened counts as the last tap; more than five seconds later nothing is paid.
        building.Advance(6);
        var idle = building.Coins;
        building.Advance(3);
        Assert.Equal(idle, building.Coins);

        building.Tap();
        building.Advance(1);
        Assert.Equal(1, (building.Coins - idle) / 1000);
        building.Advance(7);
        var paid = (building.Coins - idle) / 1000;
        // The payments come about 0.9, 1.9, … s after the tap: five within its five seconds, the sixth after.
        Assert.Equal(5, paid);
        building.Advance(3);
        Assert.Equal(paid, (building.Coins - idle) / 1000);

        building.PlayToTheEnd();
        Assert.True(global::CubeCity.Game.Features.FinishManager.get().finishingLaunched);
        var atFinish = building.Coins;
        building.Tap();
        building.Advance(3);
        // The finish pays its 200 coins; the city pays nothing once the finish has started.
        Assert.Equal(0, (building.Coins - atFinish) / 1000);
    }

    [Theory]
    // A damaged bonus below zero would take coins every second.
    [InlineData("negative bonus")]
    // Near the top of the balance the bonus would wrap it round to a debt.
    [InlineData("balance at the top")]
    // The device's clock set back an hour: the last tap lies in the future and is not a tap of the last five seconds.
    [InlineData("clock set back")]
    public void TheCityBonusNeverTakesCoinsNorWrapsTheBalance(string change)
    {
        var store = new Engine.Storage.MemoryStore();
        store.SetInt(CityPrefs.prefCityBonus, change == "negative bonus" ? -1000 : 1000);
        store.SetInt(CityPrefs.prefCitySpace, 1000400);
        if (change == "balance at the top") store.SetInt(PrefsManager.prefCoins, int.MaxValue - 1500);
        var clock = new Engine.Timing.ManualClock();
        building = BuildingFixture.Open("result200", store, clock: clock);
        var adder = Objects.FindObjectOfType<CityBonusAdder>()!;
        var start = building.Coins;

        building.Tap();
        if (change == "clock set back")
        {
            building.Advance(0.5);
            clock.JumpWallClock(TimeSpan.FromHours(-1));
        }
        building.Advance(3.2);

        switch (change)
        {
            case "negative bonus":
                Assert.True(adder.locked.ActiveSelf && !adder.stats.ActiveSelf);
                Assert.True(building.Coins >= start, building.Coins + " < " + start);
                break;
            case "balance at the top":
                Assert.Equal(int.MaxValue, building.Coins);
                break;
            default:
                // The tapped cubes pay their coins; the city pays nothing.
                Assert.InRange(building.Coins - start, 0, 999);
                break;
        }
    }
}
