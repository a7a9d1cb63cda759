using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Tests.Building;
using static CubeCity.Game.Tests.Building.BuildingFixture;

namespace CubeCity.Game.Tests.Features;

/// <summary>The sky behind the model: drifting clouds and the turning rays.</summary>
[Collection("GameHost")]
public sealed class AmbientEffectsTests : IDisposable
{
    private BuildingFixture? game;

    public AmbientEffectsTests() => GameStatics.ResetForTests();

    public void Dispose() => game?.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ACloudComesWithinSevenSecondsAndDriftsInAndOutWhollyOffTheScreen(int seed)
    {
        game = Open("result12", seed: seed);
        var holder = (RectTransform)Objects.Find("CloudsHolder")!.Transform;
        // The sky starts empty: no cloud stands still before the first one drifts in.
        Assert.Equal(0, holder.ChildCount);

        Assert.True(game.AdvanceUntil(() => holder.ChildCount > 0, 7.05), "no cloud within 7 s");
        Assert.InRange(game.Host.Time.Now, 2.5, 7.05);
        var cloud = (RectTransform)holder.GetChild(holder.ChildCount - 1);
        var size = holder.Rect.Size;
        var width = cloud.Rect.Width;
        Assert.InRange(width, 260, 440);
        // The area spans the screen: the cloud's left edge is 50 units right of it, and nothing of it is drawn.
        var start = cloud.AnchoredPosition.X;
        Assert.Equal(size.X + 50, start - cloud.Pivot.X * width, 3);
        Assert.Equal(0, Drawn(cloud));
        var y = cloud.AnchoredPosition.Y;
        Assert.InRange(y, 0, size.Y - 20);

        var spawnedAt = game.Host.Time.Now;
        var xs = new List<float>();
        var drawnOnTheWay = 0;
        var drawnAtTheEnd = -1;
        Assert.True(game.AdvanceUntil(() =>
        {
            if (!cloud.IsAlive) return true;
            xs.Add(cloud.AnchoredPosition.X);
            Assert.Equal(y, cloud.AnchoredPosition.Y);
            var drawn = Drawn(cloud);
            drawnOnTheWay = Math.Max(drawnOnTheWay, drawn);
            drawnAtTheEnd = drawn;
            return false;
        }, 40), "the cloud was never removed");
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second <= p.First), "the cloud drifted back");
        Assert.True(drawnOnTheWay > 0, "the cloud was never shown");
        // It leaves with its right edge 50 units left of the screen, drawn no more, and waits a moment there.
        Assert.Equal(-50, xs[^1] + (1 - cloud.Pivot.X) * width, 3);
        Assert.Equal(0, drawnAtTheEnd);
        Assert.InRange(xs.Count(x => x == xs[^1]), 10, 14);
        // At the speed of crossing the area and 50 units on each side in 15 to 25 s.
        var speed = (start - xs[^1]) / (game.Host.Time.Now - spawnedAt - 0.2);
        Assert.InRange(speed, (size.X + 100) / 25.05, (size.X + 100) / 14.95);
    }

    /// <summary>How many draw commands the cloud's shapes make in this frame's interface.</summary>
    private int Drawn(RectTransform cloud)
    {
        var shapes = cloud.GameObject.GetComponentsInChildren<Graphic>().ToHashSet<Component>();
        return game!.Host.UI.BuildDrawList().Commands.Count(c => c.Source is { } source && shapes.Contains(source));
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(5f)]
    [InlineData(20f)]
    public void TheRaysTurnClockwiseHalfATurnPerGivenTime(float timeToDo180)
    {
        game = Open("result12");
        var rays = BackRaysManager.get();
        rays.StartRotate(timeToDo180);
        // Read after StartRotate, so the expected angles count from where this turn begins.
        // Clockwise means a falling Z angle.
        var start = AngleZ(rays.backRays);

        game.Advance(timeToDo180 / 2);
        AssertAngle(start - 90, AngleZ(rays.backRays));
        game.Advance(timeToDo180 / 2);
        AssertAngle(start - 180, AngleZ(rays.backRays));
        // Two half turns end at the start angle again; the quarter after that shows that the turn
        // goes on past a full circle.
        game.Advance(timeToDo180);
        AssertAngle(start, AngleZ(rays.backRays));
        game.Advance(timeToDo180 / 2);
        AssertAngle(start - 90, AngleZ(rays.backRays));
    }

    [Fact]
    public void ANewSpeedGoesOnFromTheAngleTheRaysHave()
    {
        game = Open("result12");
        var rays = BackRaysManager.get();
        // The slow turn of the start: a quarter turn in 10 s.
        game.Advance(10);
        var reached = AngleZ(rays.backRays);
        AssertAngle(-90, reached);

        rays.StartRotate(2);
        game.Host.Step();
        // Half a turn in 2 s is 90° per second, or 1.5° in a frame of 1/60 s, hence the tolerance
        // of 2°.
        AssertAngle(reached, AngleZ(rays.backRays), 2);
        game.Advance(1);
        AssertAngle(reached - 90, AngleZ(rays.backRays), 2);
        // Exactly one turn runs on the rays.
        Assert.Single(game.Host.Tweens.WithTarget(rays.backRays), t => t.IsPlaying);
    }

    internal static float AngleZ(Transform t)
    {
        var q = t.LocalRotation;
        return MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z)) * 180 / MathF.PI;
    }

    private static void AssertAngle(float expected, float actual, float tolerance = 0.5f)
    {
        // The shortest signed difference, from -180 up to 180. Adding 540 keeps the second
        // remainder positive, since % keeps the sign in C#. Expected -270 and actual 90 differ by
        // 360, which becomes 540 % 360 - 180 = 0.
        var d = ((actual - expected) % 360 + 540) % 360 - 180;
        Assert.True(MathF.Abs(d) <= tolerance, $"expected {expected}°, got {actual}°");
    }
}
