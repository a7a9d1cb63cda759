/*
 * Steps component-owned enumerators in turn, on whichever thread calls the passes. Start runs a
 * routine's first step itself, after which the routine stays listed until a pass finds its wait
 * over. Step turns each yielded value into Wait, ResumeAt and ResumeFrame, and RunFrame reads
 * these back through Ready. Stopping only sets IsDone; RunFrame is what drops ended routines from
 * the list. The passes share one snapshot buffer, so none may be called from inside a routine.
 */
using System.Collections;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Routines;

/// <summary>Runs the routines of all components. Resumed after the frame update, and at the end of the frame for end-of-frame waits.</summary>
public sealed class RoutineRunner
{
    private readonly GameHost host;
    private readonly List<Routine> routines = [];
    private readonly List<Routine> buffer = [];
    private bool inEndOfFrame;

    internal RoutineRunner(GameHost host) => this.host = host;

    /// <summary>
    /// Ended routines can stay listed until the next RunFrame, so they are filtered out here.
    /// </summary>
    public int Count => routines.Count(r => !r.IsDone);

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.IsAlive) throw new InvalidOperationException($"cannot start a routine on destroyed {owner}");
        if (!owner.GameObject.ActiveInHierarchy) throw new InvalidOperationException($"cannot start a routine on inactive {owner.GameObject.Name}");
        var r = new Routine(owner, body);
        // Listed before its first step, so a StopAll called by the body itself already reaches it.
        // The returned routine may be done already.
        routines.Add(r);
        Step(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        // Only flags are set and the list keeps its shape, so a routine may call this in the
        // middle of a pass.
        foreach (var r in routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>Resumes every routine whose wait is over (frame, seconds, conditions, other routines).</summary>
    internal void RunFrame()
    {
        buffer.Clear();
        // A step may start routines, which appends to the list and would break a direct
        // enumeration. Those newcomers have had their first step and wait for a later pass.
        buffer.AddRange(routines);
        foreach (var r in buffer)
        {
            if (r.IsDone) continue;
            // Checked before Ready, so a wait condition is not evaluated for a destroyed owner.
            if (!r.Owner.IsAlive) { r.IsDone = true; continue; }
            if (Ready(r)) Step(r);
        }
        routines.RemoveAll(static r => r.IsDone);
    }

    internal void RunEndOfFrame()
    {
        inEndOfFrame = true;
        try
        {
            buffer.Clear();
            buffer.AddRange(routines);
            foreach (var r in buffer)
            {
                if (r.IsDone || r.Wait is not WaitForEndOfFrame || host.Time.FrameCount < r.ResumeFrame) continue;
                if (!r.Owner.IsAlive) { r.IsDone = true; continue; }
                Step(r);
            }
        }
        finally
        {
            inEndOfFrame = false;
        }
    }

    internal void RunFixed()
    {
        buffer.Clear();
        buffer.AddRange(routines);
        foreach (var r in buffer)
        {
            if (r.IsDone || r.Wait is not WaitForFixedUpdate) continue;
            if (!r.Owner.IsAlive) { r.IsDone = true; continue; }
            Step(r);
        }
    }

    /// <summary>
    /// Waiting on a routine or task has no frame check, so it can end in the same frame. A
    /// WaitForSeconds of 0.5 yielded at frame 10, time 2.0, needs both frame 11 and time 2.5; the
    /// 1e-9 absorbs rounding in the summed time.
    /// </summary>
    private bool Ready(Routine r) => r.Wait switch
    {
        null => host.Time.FrameCount >= r.ResumeFrame,
        WaitForSeconds => host.Time.FrameCount >= r.ResumeFrame && host.Time.Now >= r.ResumeAt - 1e-9,
        WaitForEndOfFrame => false,
        WaitForFixedUpdate => false,
        CustomYieldInstruction c => host.Time.FrameCount >= r.ResumeFrame && !SafeKeepWaiting(r, c),
        Routine other => other.IsDone,
        Task t => t.IsCompleted,
        _ => true,
    };

    private bool SafeKeepWaiting(Routine r, CustomYieldInstruction c)
    {
        try
        {
            return c.KeepWaiting;
        }
        catch (Exception e)
        {
            host.Log.Error($"routine wait of {r.Owner} failed: {e}");
            r.IsDone = true;
            // Reporting "still waiting" keeps RunFrame from stepping the routine it is about to
            // remove.
            return true;
        }
    }

    /// <summary>Advances the routine until it yields a wait that is not over yet, or ends.</summary>
    private void Step(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Stack.Count == 0) { r.IsDone = true; return; }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A throw in a nested enumerator ends the whole routine; the enclosing enumerators
                // are not resumed.
                host.Log.Error($"routine of {r.Owner} failed: {e}");
                r.IsDone = true;
                return;
            }
            // The body may have stopped its own routine during MoveNext; its yielded value is then
            // ignored.
            if (r.IsDone) return;
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
                // The enclosing routine continues at once after a nested one ends.
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    // The loop goes on with the new top, so the nested body takes its first step
                    // without losing a frame.
                    r.Stack.Push(nested);
                    continue;
                case null:
                    r.Wait = null;
                    r.ResumeFrame = host.Time.FrameCount + 1;
                    return;
                case WaitForSeconds s:
                    r.Wait = s;
                    r.ResumeAt = host.Time.Now + s.Seconds;
                    r.ResumeFrame = host.Time.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = y;
                    // Asked for during this frame's end step, the wait ends at the end of the next frame.
                    r.ResumeFrame = inEndOfFrame ? host.Time.FrameCount + 1 : host.Time.FrameCount;
                    return;
                case CustomYieldInstruction:
                    r.Wait = y;
                    r.ResumeFrame = host.Time.FrameCount + 1;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Wait = other;
                    return;
                default:
                    r.Wait = y;
                    if (y is Task task && task.IsCompleted) continue;
                    // Any other value waits one frame, just as null does.
                    if (y is not Task) { r.Wait = null; r.ResumeFrame = host.Time.FrameCount + 1; }
                    return;
            }
        }
    }
}
