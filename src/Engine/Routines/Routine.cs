using System.Collections;
using CubeCity.Engine.Scene;

namespace CubeCity.Engine.Routines;

/// <summary>
/// A stepped task owned by a component. Yield <c>null</c> to wait one frame, a <see cref="WaitForSeconds"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, any
/// <see cref="CustomYieldInstruction"/> (asked once per frame), another enumerator (run nested, its first
/// step at once) or a <see cref="Routine"/> handle (waits until it ends). It ends when its owner is destroyed
/// or its owner's object is deactivated.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    internal object? Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    public void Stop() => IsDone = true;
}

public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitForFixedUpdate
{
}

/// <summary>A wait object asked once per frame whether to keep waiting.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => condition();
}
