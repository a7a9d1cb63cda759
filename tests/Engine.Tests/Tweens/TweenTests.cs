/*
 * Checks tweens by stepping a headless host with fixed time steps and comparing the target's
 * values with positions worked out by hand. Time passes only through Step, so results depend on
 * the number of frames and not on the speed of the machine. Most tests use linear easing, where
 * the expected value is simply the elapsed share of the way. ActiveCount shows whether finished or
 * orphaned tweens are let go.
 */
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;

namespace CubeCity.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly GameHost host = HeadlessHost.Create();
    private readonly Transform t;

    public TweenTests()
    {
        host.Scenes.LoadEmpty();
        t = new GameObject("t").Transform;
    }

    public void Dispose() => host.Dispose();

    private void Frames(int n, float dt = 0.1f)
    {
        for (var i = 0; i < n; i++) host.Step(dt);
    }

    [Fact]
    public void A_linear_move_reaches_its_end_and_completes_once()
    {
        var completed = 0;
        t.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Assert.Equal(0, t.Position.X, 3); // nothing moves before the first frame
        Frames(5);
        Assert.Equal(5, t.Position.X, 3);
        // Runs to 1.5 s, well past the end, to show that the value does not overshoot and the
        // callback does not repeat.
        Frames(10);
        Assert.Equal(10, t.Position.X, 3);
        Assert.Equal(1, completed);
        Assert.Equal(0, host.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.75f, 2.5f)]
    [InlineData(LoopType.Incremental, 1.5f, 15f)]
    public void Loops_are_time_modulo_the_period(LoopType type, float at, float expected)
    {
        // The move covers 0 to 10 in one second. At 1.75 s Yoyo is three quarters of the way back,
        // at 2.5; at 1.5 s Incremental is halfway through a second loop that began at 10, so at
        // 15.
        t.DOMoveX(10, 1f).SetEase(Ease.Linear).SetLoops(-1, type);
        // Rounds because the float division may land just under a whole number, and the cast alone
        // would then drop a frame.
        Frames((int)Math.Round(at / 0.05f), 0.05f);
        Assert.Equal(expected, t.Position.X, 2);
    }

    [Fact]
    public void From_applies_the_start_at_once()
    {
        t.LocalScale = Vector3.One;
        t.DOScale(1f, 0.2f).From(new Vector3(3));
        // No frame has run yet, so From itself must have set the scale.
        Assert.Equal(new Vector3(3), t.LocalScale);
        Frames(3);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Rewind_returns_to_the_start_and_pauses()
    {
        t.LocalEulerAngles = new Vector3(0, 10, 0);
        var turn = t.DOLocalRotate(new Vector3(0, 370, 0), 40f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        // 360 degrees in 40 s is 9 a second, so 10 s add 90 to the starting 10.
        Frames(100); // 10 s: a quarter turn
        Assert.Equal(100, t.LocalEulerAngles.Y, 1);
        Assert.Equal(1, Tweening.Rewind(t));
        Assert.Equal(10, t.LocalEulerAngles.Y, 1);
        Frames(10);
        Assert.Equal(10, t.LocalEulerAngles.Y, 1);
        Assert.False(turn.IsPlaying);
    }

    [Fact]
    public void Rotation_beyond_360_passes_a_full_turn()
    {
        // 0 and 360 degrees are the same orientation, so a shortest-way turn would not move at
        // all; halfway must read 180.
        t.DORotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Frames(5);
        Assert.Equal(180, t.EulerAngles.Y, 1);
    }

    [Fact]
    public void Delays_and_sequences_with_join_interval_and_callbacks()
    {
        var events = new List<string>();
        var seq = Tweening.Sequence();
        seq.Append(t.DOMoveX(1, 1f).SetEase(Ease.Linear));
        seq.Join(t.DOScale(2f, 1f).SetEase(Ease.Linear));
        seq.AppendInterval(0.5f);
        seq.AppendCallback(() => events.Add("callback"));
        seq.Append(t.DOMoveX(3, 1f).SetEase(Ease.Linear).SetDelay(0.5f));
        seq.OnComplete(() => events.Add("done"));
        // The joined scale runs beside the first move and adds nothing: 1 + 0.5 interval + 0.5
        // delay + 1 = 3.
        Assert.Equal(3f, seq.Duration, 3);
        Frames(5);
        Assert.Equal(0.5f, t.Position.X, 2);
        Assert.Equal(1.5f, t.LocalScale.X, 2);
        Frames(11); // 1.6 s: past the interval
        Assert.Equal(["callback"], events);
        Frames(9); // 2.5 s: second move half done (it starts at 2.0 after its delay)
        Assert.Equal(2f, t.Position.X, 2);
        Frames(6);
        Assert.Equal(3f, t.Position.X, 2);
        Assert.Equal(["callback", "done"], events);
    }

    [Fact]
    public void Tweens_on_destroyed_targets_stop_silently()
    {
        var called = false;
        t.DOMoveX(5, 1f).OnComplete(() => called = true);
        Objects.Destroy(t.GameObject);
        Frames(20);
        Assert.False(called);
        Assert.Equal(0, host.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_with_and_without_completion()
    {
        var done = 0;
        t.DOMoveX(5, 1f).OnComplete(() => done++);
        host.Step();
        // Completing jumps to the end value and runs the callback. The second tween is killed
        // without it, so the count stays at 1.
        Tweening.Kill(t, complete: true);
        Assert.Equal(5, t.Position.X, 3);
        Assert.Equal(1, done);
        t.DOMoveX(0, 1f).OnComplete(() => done++);
        Tweening.Kill(t);
        Frames(20);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_tween_restarted_every_fixed_step_does_not_pile_up()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.GameObject.AddComponent(new Restarter { Cam = cam });
        var peak = 0;
        for (var i = 0; i < 36000; i++) // ten minutes at 60 frames a second
        {
            host.Step(1f / 60f);
            peak = Math.Max(peak, host.Tweens.ActiveCount);
        }
        // That makes about 20 alive at once. Tweens that never ended would pile up to some 30,000,
        // and the lower bound shows that the restarter ran at all.
        Assert.InRange(peak, 1, 25); // 0.4 s of tweens started every 0.02 s
        Assert.Equal(20f, cam.OrthographicSize, 2);
    }

    private sealed class Restarter : Component
    {
        public Camera Cam = null!;

        /// <summary>
        /// Earlier tweens on the same camera are not killed here, so they have to end by
        /// themselves.
        /// </summary>
        protected internal override void FixedUpdate() => Cam.DOOrthoSize(20f, 0.4f);
    }

    [Fact]
    public void Eases_start_at_zero_and_end_at_one()
    {
        // Going through the enum covers an ease added later without a change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 3);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 3);
        }
        Assert.True(Easing.Evaluate(Ease.InCubic, 0.5f) < 0.5f);
        Assert.True(Easing.Evaluate(Ease.OutQuint, 0.5f) > 0.9f);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutSine, 0.5f), 3);
    }

    [Fact]
    public void Sequences_loop_and_fire_their_callbacks_every_loop()
    {
        var calls = 0;
        var seq = Tweening.Sequence();
        seq.Append(t.DOMoveX(2, 1f).SetEase(Ease.Linear));
        seq.AppendCallback(() => calls++);
        seq.SetLoops(3, LoopType.Restart);
        // The first loop fired its callback at 1 s; the second started again from 0 and has
        // reached 1 of 2.
        Frames(15); // 1.5 s: second loop, halfway
        Assert.Equal(1, calls);
        Assert.Equal(1f, t.Position.X, 2);
        Frames(20);
        // The callback sits at the very end of the sequence, so the last loop must fire it too
        // before completing.
        Assert.Equal(3, calls);
        Assert.Equal(2f, t.Position.X, 2);
        Assert.True(seq.IsComplete);
    }
}
