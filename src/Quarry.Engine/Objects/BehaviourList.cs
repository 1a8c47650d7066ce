namespace Quarry.Engine;

/// <summary>
/// The behaviours that receive one per-frame call, in registration order. Removal leaves a hole that is
/// compacted after the pass, so a callback may add or remove behaviours while the list is iterated.
/// </summary>
internal sealed class BehaviourList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;
    private int iterating;

    public int Count => count - holes;

    public void Add(Behaviour b)
    {
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        setSlot(b, count);
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        var slot = getSlot(b);
        if (slot < 0 || slot >= count || items[slot] != b)
            return;
        items[slot] = null;
        setSlot(b, -1);
        holes++;
        if (iterating == 0)
            Compact();
    }

    /// <summary>Calls <paramref name="call"/> for each behaviour present when the pass began and still present.</summary>
    public void ForEach(World world, Action<Behaviour> call)
    {
        iterating++;
        var end = count;
        try
        {
            for (int i = 0; i < end; i++)
            {
                var b = items[i];
                if (b is null)
                    continue;
                try
                {
                    call(b);
                }
                catch (Exception e)
                {
                    world.ReportException(e, b);
                }
            }
        }
        finally
        {
            iterating--;
        }

        if (iterating == 0 && holes > 0)
            Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b is null)
                continue;
            if (w != r)
            {
                items[w] = b;
                setSlot(b, w);
            }

            w++;
        }

        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
