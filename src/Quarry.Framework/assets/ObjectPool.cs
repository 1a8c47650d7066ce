using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>A stack of idle plain objects with optional callbacks when one is taken and when one is given back.</summary>
public sealed class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> m_Stack = new();
    // Found by a set, not only on top: an element given back twice would otherwise be handed out twice.
    private readonly HashSet<T> idleSet = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Objects ever made.</summary>
    public int countAll { get; private set; }

    public int countInactive => m_Stack.Count;

    public int countActive => countAll - countInactive;

    /// <summary>An idle object, or a new one; the take callback runs on it.</summary>
    public T Get()
    {
        T element;
        if (m_Stack.Count == 0)
        {
            element = new T();
            countAll++;
        }
        else
        {
            element = m_Stack.Pop();
            idleSet.Remove(element);
        }

        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Gives an object back; one already in the pool is refused with an error line.</summary>
    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (idleSet.Contains(element))
        {
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }

        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        idleSet.Add(element);
    }
}
