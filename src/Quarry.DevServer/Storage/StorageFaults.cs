namespace Quarry.DevServer.Storage;

/// <summary>
/// The faults a running storage server applies, in the order added; the first that covers a path wins.
/// Tests change them while the server runs.
/// </summary>
public sealed class StorageFaults
{
    private readonly object gate = new();
    private List<Entry> entries = [];

    internal StorageFaults(IEnumerable<StorageFault> initial)
    {
        foreach (var fault in initial)
            Add(fault);
    }

    /// <summary>The faults in force now.</summary>
    public IReadOnlyList<StorageFault> Current
    {
        get
        {
            lock (gate)
                return entries.Select(e => e.Fault).ToArray();
        }
    }

    /// <summary>Adds a fault behind those already there.</summary>
    public void Add(StorageFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (gate)
            entries = [.. entries, new Entry(fault)];
    }

    /// <summary>Adds a fault written "PATH=KIND".</summary>
    public void Add(string fault) => Add(StorageFault.Parse(fault));

    /// <summary>Removes every fault.</summary>
    public void Clear()
    {
        lock (gate)
            entries = [];
    }

    /// <summary>The first fault covering <paramref name="path"/>, or none.</summary>
    internal Entry? Find(string path)
    {
        List<Entry> now;
        lock (gate)
            now = entries;
        return now.FirstOrDefault(e => e.Fault.Covers(path));
    }

    /// <summary>A fault with its own count of wrong answers still to give.</summary>
    internal sealed class Entry(StorageFault fault)
    {
        private int wrongLeft = fault.Kind == StorageFaultKind.WrongBytes ? fault.Value : 0;

        public StorageFault Fault { get; } = fault;

        /// <summary>Takes one wrong answer, if any is left.</summary>
        public bool TakeWrongAnswer()
        {
            while (true)
            {
                var left = Volatile.Read(ref wrongLeft);
                if (left <= 0)
                    return false;
                if (Interlocked.CompareExchange(ref wrongLeft, left - 1, left) == left)
                    return true;
            }
        }
    }
}
