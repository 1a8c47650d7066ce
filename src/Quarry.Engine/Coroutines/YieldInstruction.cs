namespace Quarry.Engine;

/// <summary>Something a coroutine can yield: it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public abstract class YieldInstruction
{
    /// <summary>Polled once per frame after Update; the coroutine resumes when it returns false.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits the given number of seconds of scaled game time.</summary>
/// <remarks>One instance may be yielded again and again: the wait starts when it is yielded.</remarks>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;

    // The scheduler times the wait per yield; this is only consulted if polled directly.
    public override bool KeepWaiting => false;
}

/// <summary>Waits the given number of real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;

    public override bool KeepWaiting => false;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public override bool KeepWaiting => false;
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public override bool KeepWaiting => false;
}

/// <summary>Resumes once the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Resumes once the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public override bool KeepWaiting => condition();
}
