using System.Numerics;
using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>
/// Idle copies of one template, handed out last in, first out. The template is a scene object or component
/// of type T, or a prefab template whose copies are T.
/// </summary>
public sealed class SceneObjectPool<T> where T : EngineObject
{
    private readonly List<T> idle = [];

    /// <summary>The object copies are made from; none makes a pool that can only hand out returned copies.</summary>
    public EngineObject? templateObject;

    /// <summary>Copies made so far.</summary>
    public int requestCount;

    public SceneObjectPool(EngineObject? template)
    {
        templateObject = template;
    }

    /// <summary>True when no live idle copy is held.</summary>
    public bool Empty
    {
        get
        {
            PruneDead();
            return idle.Count == 0;
        }
    }

    /// <summary>The engine's instance id of the template (0 without one).</summary>
    public int InstanceID => templateObject?.InstanceId ?? 0;

    /// <summary>Copies held idle now (destroyed ones included until the next request).</summary>
    internal IReadOnlyList<T> Idle => idle;

    /// <summary>The copy returned last, or a new copy named after the template and the count; none when neither can be had.</summary>
    public T? Request()
    {
        while (idle.Count > 0)
        {
            var last = idle[^1];
            idle.RemoveAt(idle.Count - 1);
            // A copy destroyed while idle (its root went with a restart) is skipped.
            if (last.IsAlive)
                return last;
        }

        if (!EngineObject.Exists(templateObject) || EngineObject.Instantiate(templateObject!) is not T copy)
            return null;
        requestCount++;
        copy.Name = templateObject!.Name + "_" + requestCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return copy;
    }

    /// <summary>As <see cref="Request()"/>, placed at a world position and rotation.</summary>
    public T? Request(Vector3 pos, Quaternion rot)
    {
        var copy = Request();
        if (copy is not null)
            SetPosAndRot(copy, pos, rot);
        return copy;
    }

    /// <summary>Gives a component or scene object the world position, then the world rotation; other objects are left alone.</summary>
    public static void SetPosAndRot(EngineObject? obj, Vector3 pos, Quaternion rot)
    {
        var transform = obj switch
        {
            SceneObject so => so.Transform,
            Component c => c.Transform,
            _ => null,
        };
        if (transform is null)
            return;
        transform.Position = pos;
        transform.Rotation = rot;
    }

    /// <summary>Takes a copy back; one already idle is not added twice.</summary>
    public void Return(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!idle.Contains(obj))
            idle.Add(obj);
    }

    /// <summary>Destroys every idle copy and empties the list.</summary>
    public void Destroy()
    {
        foreach (var copy in idle)
            EngineObject.Destroy(copy is Component c ? c.SceneObject : copy);
        idle.Clear();
    }

    private void PruneDead() => idle.RemoveAll(static o => !o.IsAlive);
}
