using System.Numerics;
using CubeCity.Engine.Scene;
using CubeCity.Game.Scenes;

namespace CubeCity.Game.Tests.Map;

/// <summary>The map's view in windows of every shape, zoomed in and out and panned far from the city.</summary>
[Collection("GameHost")]
public sealed class MapViewTests : IDisposable
{
    private MapFixture? map;

    public void Dispose() => map?.Dispose();

    [Theory]
    [InlineData(540, 960, 89f, 0f)]
    [InlineData(1280, 720, 89f, 0f)]
    // The widest and the tallest windows a monitor allows (the window is at least 100 pixels each way).
    [InlineData(3840, 100, 89f, 0f)]
    [InlineData(7680, 100, 89f, 0f)]
    [InlineData(100, 2160, 89f, 0f)]
    // Thousands of cells away from the city.
    [InlineData(1280, 720, 89f, 25000f)]
    public void TheGrassCoversTheWholeView(int width, int height, float size, float far)
    {
        map = MapFixture.Open();
        map.Advance(2.5);
        map.Host.ScreenSize = new Vector2(width, height);
        map.Touch.SetZoom(size);
        map.Touch.cam.Transform.Position += new Vector3(far, 0, -far);
        map.Host.Step();

        var cam = map.Touch.Camera;
        var ground = Objects.Find("Ground")!.Transform;
        foreach (var corner in new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One })
        {
            // Where the ray through this corner of the view meets the ground.
            var from = cam.ViewportToWorldPoint(new Vector3(corner, 0));
            var forward = cam.Transform.Forward;
            var onGround = from + forward * (-from.Y / forward.Y) - ground.Position;
            Assert.True(MathF.Abs(onGround.X) < ground.LocalScale.X / 2 && MathF.Abs(onGround.Z) < ground.LocalScale.Z / 2,
                $"corner {corner} looks at {onGround} from the middle of a slab of {ground.LocalScale}");
        }
    }

    [Theory]
    [InlineData(1080, 960)]
    [InlineData(1920, 1080)]
    [InlineData(540, 3840)]
    public void AfterTheWindowIsResizedTheMapFollowsADragAsFarAsBefore(int width, int height)
    {
        map = MapFixture.Open();
        map.Advance(2.5);
        var before = DragMoves(map.Host.ScreenSize);
        map.Host.ScreenSize = new Vector2(width, height);
        map.Host.Step();
        var after = DragMoves(map.Host.ScreenSize);
        Assert.InRange(after / before, 0.95f, 1.05f);
    }

    /// <summary>How many screen pixels the map's origin moves for a drag of 200 pixels up, once the rig is at rest.</summary>
    private float DragMoves(Vector2 screen)
    {
        var cam = map!.Touch.Camera;
        var before = cam.WorldToViewportPoint(Vector3.Zero);
        var start = screen / 2;
        map.Input.Drag(start, start + new Vector2(0, -200), steps: 10);
        map.Advance(3);
        return (cam.WorldToViewportPoint(Vector3.Zero).Y - before.Y) * screen.Y;
    }
}
