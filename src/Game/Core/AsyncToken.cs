namespace CubeCity.Game.Core;

/// <summary>
/// A one-shot completion flag shared by a job started on a worker task and the routine that waits for it.
/// It is set once, on the frame thread, after the work has ended, and never reset. A job whose work
/// failed still completes its token, with <see cref="failed"/> set, so no waiter is left hanging.
/// </summary>
public sealed class AsyncToken
{
    public bool complete;

    /// <summary>True when the work behind the token ended with an error; <see cref="complete"/> is then true too.</summary>
    public bool failed;

    /// <summary>Marks the work as ended (and, when <paramref name="withError"/>, as failed).</summary>
    public void Complete(bool withError = false)
    {
        failed |= withError;
        complete = true;
    }
}
