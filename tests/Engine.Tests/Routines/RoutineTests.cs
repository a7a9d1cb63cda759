/*
 * Runs coroutines on a headless host and checks when they resume, by comparing the lines they add
 * to a shared log with the frames stepped so far. The constructor loads an empty scene before it
 * creates the owner that the routines are started on. StartCoroutine runs a body up to its first
 * wait; after that, host.Step or host.Advance moves time on and lets a waiting body continue.
 */
using System.Collections;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly GameHost host = HeadlessHost.Create();
    private readonly Owner owner;
    private readonly List<string> log = [];

    public RoutineTests()
    {
        host.Scenes.LoadEmpty();
        owner = new GameObject("owner").AddComponent<Owner>();
    }

    public void Dispose() => host.Dispose();

    private sealed class Owner : Component;

    /// <summary>
    /// Holds a routine for a set number of asks. With 3, the asks leave 2, 1 and 0, so the third
    /// answers false and ends the wait. Reading the property changes its state, so an extra read in
    /// a test would shorten the wait.
    /// </summary>
    private sealed class Countdown(int frames) : CustomYieldInstruction
    {
        private int left = frames;
        public int Asked;

        public override bool KeepWaiting
        {
            get
            {
                Asked++;
                return --left > 0;
            }
        }
    }

    /// <summary>
    /// One line before the wait and one after it: a single entry means still waiting, two mean
    /// resumed.
    /// </summary>
    private IEnumerator Body(object? wait)
    {
        log.Add("first");
        yield return wait;
        log.Add("after");
    }

    [Fact]
    public void The_first_step_runs_at_once()
    {
        owner.StartCoroutine(Body(null));
        Assert.Equal(["first"], log);
        host.Step();
        Assert.Equal(["first", "after"], log);
    }

    [Fact]
    public void Seconds_are_read_from_the_frame_clock()
    {
        owner.StartCoroutine(Body(new WaitForSeconds(0.5f)));
        // 0.45 s is short of the half second; the next 0.1 s brings the total to 0.55 s, past it.
        host.Advance(0.45);
        Assert.Single(log);
        host.Advance(0.1);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void End_of_frame_resumes_in_the_same_frame_after_updates()
    {
        host.Step();
        owner.StartCoroutine(Body(WaitForEndOfFrame.Instance));
        Assert.Single(log);
        // Not yet a new frame: the end of the current frame comes with the next Step's end phase.
        host.Step();
        Assert.Equal(2, log.Count);
    }

    private sealed class LateRecorder : Component
    {
        public List<string> Log = null!;
        protected internal override void LateUpdate() => Log.Add($"late {Host.Time.FrameCount}");
    }

    [Fact]
    public void An_end_of_frame_wait_asked_for_at_a_frame_end_resumes_at_the_next_frame_end()
    {
        owner.GameObject.AddComponent(new LateRecorder { Log = log });
        IEnumerator Twice()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add($"end {host.Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"end {host.Time.FrameCount}");
        }
        host.Step();
        var f = host.Time.FrameCount;
        // Drops what the recorder logged in the step above, so the expected list begins with frame
        // f + 1.
        log.Clear();
        owner.StartCoroutine(Twice());
        host.Step();
        host.Step();
        host.Step();
        // Each end step comes after the frame's late callbacks, once per frame.
        Assert.Equal([$"late {f + 1}", $"end {f + 1}", $"late {f + 2}", $"end {f + 2}", $"late {f + 3}"], log);
    }

    [Fact]
    public void Custom_waits_are_asked_once_per_frame()
    {
        var wait = new Countdown(3);
        owner.StartCoroutine(Body(wait));
        host.Step();
        host.Step();
        Assert.Single(log);
        host.Step();
        Assert.Equal(2, log.Count);
        // Three steps made three asks, so StartCoroutine itself did not ask.
        Assert.Equal(3, wait.Asked);
    }

    [Fact]
    public void Conditions_nested_routines_and_handles()
    {
        var flag = false;
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return new WaitUntil(() => flag);
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer done");
        }
        var handle = owner.StartCoroutine(Outer());
        // Yielding an enumerator starts it within the same StartCoroutine call, with no step in
        // between.
        Assert.Equal(["inner"], log);
        host.Step();
        Assert.False(handle.IsDone);
        flag = true;
        // One step is enough for both levels: the inner routine ends and the outer one goes on in
        // the same frame.
        host.Step();
        Assert.Equal(["inner", "inner done", "outer done"], log);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Stopping_and_destroying_the_owner_end_routines()
    {
        var a = owner.StartCoroutine(Body(null));
        owner.StopCoroutine(a);
        owner.StartCoroutine(Body(new WaitForSeconds(1)));
        Objects.Destroy(owner.GameObject);
        // Two seconds outlast the one-second wait, so a routine still running would have logged
        // "after" by now.
        host.Advance(2);
        Assert.Equal(["first", "first"], log);
        Assert.Equal(0, host.Routines.Count);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        IEnumerator Bad()
        {
            yield return null;
            // The throw stands behind a yield, so it happens inside host.Step and not inside
            // StartCoroutine.
            throw new InvalidOperationException("bad step");
        }
        var r = owner.StartCoroutine(Bad());
        host.Step();
        Assert.True(r.IsDone);
        Assert.Contains(host.LogMessages(), m => m.Contains("bad step"));
    }
}
