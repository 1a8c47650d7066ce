using System.Collections;

namespace Quarry.Engine;

/// <summary>A running coroutine; yield it from another coroutine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal int LastStepFrame = -1;
    internal double ResumeAt;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Behaviour Owner { get; }

    public bool IsFinished { get; internal set; }

    public override bool KeepWaiting => !IsFinished;
}
