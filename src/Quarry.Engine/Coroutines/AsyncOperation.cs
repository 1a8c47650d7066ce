namespace Quarry.Engine;

/// <summary>Work that finishes later (scene loads, web requests); a coroutine can yield it.</summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Scene loads: when false the loaded scene waits at 0.9 before it activates.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public override bool KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread when the operation finishes; added after that, it runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
                value(this);
            else
                completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Marks the operation finished and raises <see cref="Completed"/>.</summary>
    protected internal void Finish()
    {
        if (IsDone)
            return;
        Progress = 1f;
        IsDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
