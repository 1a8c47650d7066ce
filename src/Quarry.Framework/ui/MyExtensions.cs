using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>Scene-graph, fade, tween, text and UI-rectangle chores for the scripts.</summary>
[LuaExport]
public static partial class MyExtensions
{
    /// <summary>Makes <paramref name="obj"/> a child of <paramref name="parent"/> and resets its local placement (and anchored position).</summary>
    public static void SetParent(this SceneObject? obj, Transform? parent)
    {
        if (obj is null || !obj.IsAlive)
            return;
        var t = obj.Transform;
        t.SetParent(parent, false);
        t.Identity();
        if (t is RectTransform rt)
            rt.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>Local scale one, position zero, no rotation.</summary>
    public static void Identity(this Transform transform)
    {
        transform.LocalScale = System.Numerics.Vector3.One;
        transform.LocalPosition = System.Numerics.Vector3.Zero;
        transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    /// <summary>Parents <paramref name="child"/> under <paramref name="obj"/> with its local placement reset.</summary>
    public static void AddChild(this SceneObject obj, SceneObject child)
    {
        child.Transform.SetParent(obj.Transform, false);
        child.Transform.Identity();
    }

    /// <summary>The first descendant named <paramref name="name"/>, depth first (each child before its own children).</summary>
    public static Transform? FindInChild(this Transform? transform, string name)
    {
        if (transform is null)
            return null;
        var stack = new Stack<Transform>();
        PushChildren(stack, transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.SceneObject.Name == name)
                return t;
            PushChildren(stack, t);
        }
        return null;
    }

    /// <summary>Every descendant named <paramref name="name"/>, depth first; null for an absent transform.</summary>
    public static List<Transform>? FindAllChildrenWithName(this Transform? transform, string name)
    {
        if (transform is null)
            return null;
        var found = new List<Transform>();
        var stack = new Stack<Transform>();
        PushChildren(stack, transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.SceneObject.Name == name)
                found.Add(t);
            PushChildren(stack, t);
        }
        return found;
    }

    /// <summary>The first of <see cref="FindAllChildrenWithName"/>, or none.</summary>
    public static Transform? FindFirstChildWithName(this Transform? transform, string name) =>
        transform.FindAllChildrenWithName(name) is { Count: > 0 } all ? all[0] : null;

    /// <summary>The object's component of <paramref name="type"/>, added when missing; none for an absent type.</summary>
    public static Component? GetOrAddComponent(this SceneObject obj, Type? type)
    {
        if (type is null)
            return null;
        return obj.GetComponent(type) ?? obj.AddComponent(type);
    }

    /// <summary>Removes the object's <typeparamref name="T"/> when it has one.</summary>
    public static void DestroyIfExist<T>(this SceneObject obj) where T : Component
    {
        if (obj.GetComponent<T>() is { } c)
            EngineObject.Destroy(c);
    }

    /// <summary>The first <typeparamref name="T"/> from <paramref name="transform"/> up, stopping before <paramref name="root"/>; none when its object is inactive unless <paramref name="includeInactive"/>.</summary>
    public static T? GetComponentInParent<T>(this Transform transform, bool includeInactive, Transform? root) where T : class
    {
        for (var t = transform; t is not null && t != root; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
                return includeInactive || t.SceneObject.ActiveInHierarchy ? found : null;
        }
        return null;
    }

    /// <summary>The <typeparamref name="T"/> of each direct child that has one, in child order.</summary>
    public static List<T> GetComponentsInDirectChildren<T>(this Transform transform) where T : class
    {
        var list = new List<T>();
        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (transform.GetChild(i).SceneObject.GetComponent<T>() is { } c)
                list.Add(c);
        }
        return list;
    }

    /// <summary>Stores a value in the object's user data.</summary>
    public static void SetUserData(this Component component, string key, object? value) =>
        component.SceneObject.GetOrAddComponent<MonoData>().data[key] = value;

    /// <summary>A value of the object's user data, or none.</summary>
    public static object? GetUserData(this Component component, string key) =>
        component.SceneObject.GetComponent<MonoData>() is { } d && d.data.TryGetValue(key, out var v) ? v : null;

    // Children pushed last first, so they pop in order.
    private static void PushChildren(Stack<Transform> stack, Transform t)
    {
        for (var i = t.ChildCount - 1; i >= 0; i--)
            stack.Push(t.GetChild(i));
    }
}
