using System.Numerics;
using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Building;

/// <summary>Building without the mouse: Space and Enter tap the view, once per press and steadily while held.</summary>
[Collection("GameHost")]
public sealed class KeyboardTapTests : IDisposable
{
    private BuildingFixture? game;

    public void Dispose() => game?.Dispose();

    private Vector3 Under(Vector2 screen) => game!.CameraManager.TapCamera.ScreenToWorldPoint(new Vector3(screen, 0));

    // The cube has had its first frame of flight by the end of the frame it was sent in.
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.5f, $"expected {expected}, got {actual}");

    /// <summary>Presses <paramref name="key"/> for one frame and returns where the cube of that tap started.</summary>
    private Vector3 PressForOneCube(Key key)
    {
        var before = game!.Cubes().Count;
        game.Input.Keyboard.PostKeyDown(key);
        game.Host.Step();
        var start = game.Cubes()[^1].Transform.Position;
        game.Input.Keyboard.PostKeyUp(key);
        game.Host.Step();
        Assert.Equal(before + 1, game.Cubes().Count);
        return start;
    }

    [Fact]
    public void SpaceOrEnterSendsACubeFromTheViewsCentreOrFromTheMouseOverTheView()
    {
        game = Open("result12");
        var area = Objects.Find("TapArea")!;
        var centre = Canvas.ScreenCenterOf((RectTransform)area.Transform);

        AssertNear(Under(centre), PressForOneCube(Key.Space));

        var mouse = new Vector2(300, 1300);
        Assert.True(Vector3.Distance(Under(mouse), Under(centre)) > 5);
        game.Input.Hover(mouse);
        AssertNear(Under(mouse), PressForOneCube(Key.Enter));

        // Over a button the mouse is not over the view: the cube starts at the centre again.
        game.Input.Hover(InputSystem.ScreenCenter(Objects.Find("BackButton")!));
        AssertNear(Under(centre), PressForOneCube(Key.Space));
        game.Input.Hover(null);
        AssertNear(Under(centre), PressForOneCube(Key.Enter));
    }

    [Fact]
    public void AHeldKeyRepeatsSteadilyAfterAShortPauseAndNeverFasterThanTwentyASecond()
    {
        game = Open("result150");
        var blocks = game.Blocks;
        var times = new List<double>();
        game.Input.Keyboard.PostKeyDown(Key.Space);
        for (var i = 0; i < 120; i++)
        {
            var taken = blocks.TakenCount;
            game.Host.Step();
            if (blocks.TakenCount > taken) times.Add(game.Host.Time.Now);
        }
        game.Input.Keyboard.PostKeyUp(Key.Space);
        game.Host.Step();
        var held = blocks.TakenCount;
        game.Advance(1);
        Assert.Equal(held, blocks.TakenCount);

        // Two seconds held: one tap at once, then from 0.3 s on 15 a second.
        Assert.InRange(times.Count, 25, 28);
        Assert.InRange(times[1] - times[0], TapDetector.keyRepeatDelay - 0.02, TapDetector.keyRepeatDelay + 0.02);
        var gaps = times.Skip(1).Zip(times.Skip(2), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.True(g >= 1 / 20.0 - 1e-6, "taps " + g + " s apart"));
        Assert.InRange(gaps.Average(), 1 / 15.0 - 0.005, 1 / 15.0 + 0.005);
    }
}
