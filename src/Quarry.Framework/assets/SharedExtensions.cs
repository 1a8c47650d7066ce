/*
 * Extends maps, exceptions, components, integers, vectors and transforms with short helpers that
 * keep no state between calls and take no locks. The partial setters for transforms and sprite
 * colours share one path: read the current value, replace the given parts through Overwrite, write
 * the whole value back and return the same object for chaining. For UI elements, GetScreenRect
 * reads a rectangle out through the element's matrix, while SetScreenRect turns two screen points
 * into a placement, taking the camera from the root canvas found by GetCanvas when the caller
 * passes none.
 */
using System.Collections.ObjectModel;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>Small stateless helpers the framework shares: maps, rethrow, component lookup, flags, partial overwrites, transform setters.</summary>
public static class SharedExtensions
{
    /// <summary>
    /// The key's presence decides, not its value: a stored null comes back as null, not as the
    /// default. The map is left unchanged.
    /// </summary>
    public static TValue? GetOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key, TValue? defaultValue = default) =>
        map.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>
    /// The factory runs only on a miss and its result is not stored, so the next miss runs it
    /// again.
    /// </summary>
    public static TValue GetOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key, Func<TKey, TValue> defaultFactory) =>
        map.TryGetValue(key, out var value) ? value : defaultFactory(key);

    public static TValue GetOrAdd<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key, TValue defaultValue)
    {
        if (map.TryGetValue(key, out var value))
            return value;
        // Only a missing key gets here, so an existing entry, even a null one, is not overwritten.
        map[key] = defaultValue;
        return defaultValue;
    }

    public static TValue GetOrAdd<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key, Func<TKey, TValue> defaultFactory)
    {
        if (map.TryGetValue(key, out var value))
            return value;
        // Called before the map is written: if the factory throws, no entry is left behind. If it
        // adds the same key itself, the assignment below replaces that entry instead of throwing.
        value = defaultFactory(key);
        map[key] = value;
        return value;
    }

    public static int Increment<TKey>(this IDictionary<TKey, int> map, TKey key, int count = 1, int defaultValue = 0)
    {
        // A missing key starts at the default and is still incremented in this call: count 2 with
        // default 10 stores and returns 12. A negative count lowers the value.
        var value = (map.TryGetValue(key, out var stored) ? stored : defaultValue) + count;
        map[key] = value;
        return value;
    }

    /// <summary>
    /// Wraps the array without copying it, so later writes to the array show through the result.
    /// </summary>
    public static ReadOnlyCollection<T> AsReadOnly<T>(this T[] array) => Array.AsReadOnly(array);

    /// <summary>
    /// Also a live view: changes made to the map afterwards are visible through it.
    /// </summary>
    public static ReadOnlyDictionary<TKey, TValue> AsReadOnly<TKey, TValue>(this IDictionary<TKey, TValue> map) where TKey : notnull =>
        new(map);

    /// <summary>Raises <paramref name="exception"/> again with the place and stack where it was first raised.</summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static void Throw(this Exception exception) => ExceptionDispatchInfo.Capture(exception).Throw();

    /// <summary>As <see cref="Throw(Exception)"/>, where a value of <typeparamref name="T"/> is expected.</summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static T Throw<T>(this Exception exception)
    {
        ExceptionDispatchInfo.Capture(exception).Throw();
        // Not reached, because the line above throws; the compiler still requires a return value
        // here.
        return default!;
    }

    /// <summary>
    /// A component found but no longer alive counts as missing, so a new one is added rather than a
    /// destroyed one returned.
    /// </summary>
    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component =>
        obj.GetComponent<T>() is { } found && found.IsAlive ? found : obj.AddComponent<T>();

    public static T GetOrAddComponent<T>(this Component component) where T : Component =>
        component.SceneObject.GetOrAddComponent<T>();

    /// <summary>True when every bit of <paramref name="flag"/> is set (a zero flag is always present).</summary>
    public static bool HasFlag(this int value, int flag) => (value & flag) == flag;

    /// <summary>
    /// With several bits in the flag, a partial match is not enough: 5 &amp; 6 is 4, not 6, so the
    /// result is false.
    /// </summary>
    public static bool HasFlag(this long value, long flag) => (value & flag) == flag;

    /// <summary>
    /// Like the other flag helpers, this returns a new number; the caller has to store it.
    /// </summary>
    public static int SetFlag(this int value, int flag) => value | flag;

    public static long SetFlag(this long value, long flag) => value | flag;

    /// <summary>
    /// Clears the flag's bits and keeps the rest: 7 without 2 is 5. Bits already clear stay clear.
    /// </summary>
    public static int UnsetFlag(this int value, int flag) => value & ~flag;

    public static long UnsetFlag(this long value, long flag) => value & ~flag;

    /// <summary>
    /// Toggles each bit of the flag on its own: 5 with flag 3 gives 6.
    /// </summary>
    public static int FlipFlag(this int value, int flag) => value ^ flag;

    public static long FlipFlag(this long value, long flag) => value ^ flag;

    /// <summary>
    /// The conversion happens at the call site, where the argument must convert implicitly to T, so
    /// an invalid cast fails at compile time.
    /// </summary>
    public static T StaticCast<T>(T t) => t;

    /// <summary>
    /// Null keeps a component while 0 is written like any number: (3, 4) with y 0 gives (3, 0).
    /// </summary>
    public static Vector2 Overwrite(this Vector2 v, float? x = null, float? y = null) => new(x ?? v.X, y ?? v.Y);

    public static Vector3 Overwrite(this Vector3 v, float? x = null, float? y = null, float? z = null) => new(x ?? v.X, y ?? v.Y, z ?? v.Z);

    public static Vector4 Overwrite(this Vector4 v, float? x = null, float? y = null, float? z = null, float? w = null) =>
        new(x ?? v.X, y ?? v.Y, z ?? v.Z, w ?? v.W);

    public static Color Overwrite(this Color c, float? r = null, float? g = null, float? b = null, float? a = null) =>
        new(r ?? c.R, g ?? c.G, b ?? c.B, a ?? c.A);

    public static Transform SetPosition(this Transform t, Vector3 position)
    {
        t.Position = position;
        return t;
    }

    public static Transform SetPosition(this Transform t, float? x = null, float? y = null, float? z = null)
    {
        // Works on the world position, so omitted axes keep their world values, not their local
        // ones.
        t.Position = t.Position.Overwrite(x, y, z);
        return t;
    }

    public static Transform SetLocalPosition(this Transform t, Vector3 position)
    {
        t.LocalPosition = position;
        return t;
    }

    public static Transform SetLocalPosition(this Transform t, float? x = null, float? y = null, float? z = null)
    {
        t.LocalPosition = t.LocalPosition.Overwrite(x, y, z);
        return t;
    }

    public static Transform SetEulerAngles(this Transform t, Vector3 angles)
    {
        t.EulerAngles = angles;
        return t;
    }

    public static Transform SetEulerAngles(this Transform t, float? x = null, float? y = null, float? z = null)
    {
        // Omitted angles are written back just as the getter returned them.
        t.EulerAngles = t.EulerAngles.Overwrite(x, y, z);
        return t;
    }

    public static Transform SetLocalEulerAngles(this Transform t, Vector3 angles)
    {
        t.LocalEulerAngles = angles;
        return t;
    }

    public static Transform SetLocalEulerAngles(this Transform t, float? x = null, float? y = null, float? z = null)
    {
        t.LocalEulerAngles = t.LocalEulerAngles.Overwrite(x, y, z);
        return t;
    }

    public static Transform SetLocalScale(this Transform t, Vector3 scale)
    {
        t.LocalScale = scale;
        return t;
    }

    public static Transform SetLocalScale(this Transform t, float? x = null, float? y = null, float? z = null)
    {
        t.LocalScale = t.LocalScale.Overwrite(x, y, z);
        return t;
    }

    public static Transform SetRotation(this Transform t, Quaternion rotation)
    {
        t.Rotation = rotation;
        return t;
    }

    public static Transform SetLocalRotation(this Transform t, Quaternion rotation)
    {
        t.LocalRotation = rotation;
        return t;
    }

    public static SpriteRenderer SetColor(this SpriteRenderer sr, Color color)
    {
        sr.Color = color;
        return sr;
    }

    public static SpriteRenderer SetColor(this SpriteRenderer sr, float? r = null, float? g = null, float? b = null, float? a = null)
    {
        sr.Color = sr.Color.Overwrite(r, g, b, a);
        return sr;
    }

    /// <summary>The nearest canvas among the element and its parents.</summary>
    public static Canvas? GetCanvas(this RectTransform rectTransform) => rectTransform.SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The element's rectangle carried to world space: position the world minimum, size maximum minus minimum.</summary>
    public static Rect GetScreenRect(this RectTransform rectTransform)
    {
        var local = rectTransform.Rect;
        var m = rectTransform.LocalToWorldMatrix;
        // Only two opposite corners are carried over. A local (-50, -20) to (50, 20), scaled by 2
        // and moved by (100, 100), gives (0, 60) to (200, 140), hence a size of 200 by 80.
        var min = Vector3.Transform(new Vector3(local.XMin, local.YMin, 0), m);
        var max = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Places the element over the screen rectangle <paramref name="rect"/> as seen by <paramref name="cameraHint"/>:
    /// anchors and pivot at (0, 0), the size of the rectangle, the world position of its minimum corner.
    /// Changes nothing when either corner does not land on the element's plane.
    /// </summary>
    public static void SetScreenRect(this RectTransform rectTransform, Rect rect, Camera? cameraHint)
    {
        // Both corners are resolved before the first write, so a miss on either leaves the element
        // untouched, and both are measured against the same plane.
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rectTransform, new Vector2(rect.XMin, rect.YMin), cameraHint, out var min) ||
            !RectTransformUtility.ScreenPointToWorldPointInRectangle(rectTransform, new Vector2(rect.XMax, rect.YMax), cameraHint, out var max))
        {
            return;
        }

        rectTransform.AnchorMin = Vector2.Zero;
        rectTransform.AnchorMax = Vector2.Zero;
        rectTransform.Pivot = Vector2.Zero;
        // Corners at (10, 10) and (110, 60) give a size of 100 by 50; depth plays no part in it.
        rectTransform.SizeDelta = new Vector2(max.X - min.X, max.Y - min.Y);
        // Set last, once anchors, pivot and size are final; with the pivot at (0, 0) this point is
        // the minimum corner.
        rectTransform.Position = min;
    }

    /// <summary>As <see cref="SetScreenRect(RectTransform, Rect, Camera?)"/> with the world camera of the element's root canvas.</summary>
    public static void SetScreenRect(this RectTransform rectTransform, Rect rect) =>
        rectTransform.SetScreenRect(rect, rectTransform.GetCanvas()?.RootCanvas.WorldCamera);
}
