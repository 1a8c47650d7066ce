using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>General helpers of the framework and the scripts: UI object paths, scene objects, angles, screenshots.</summary>
[LuaExport]
public static partial class KUtil
{
    /// <summary>
    /// Makes sure the chain of objects <paramref name="path"/> ("A/B/C") exists under the UI manager's scene
    /// root ("Canvas") or screen UI root ("UICanvas"), and returns the last one; none without that root.
    /// </summary>
    public static Transform? createObjectPath(string path, bool bSceneUI) =>
        createObjectPath((bSceneUI ? UIManager.sceneRoot : UIManager.uiRoot)?.Transform, path, bSceneUI);

    /// <summary>As <see cref="createObjectPath(string, bool)"/> from a given root.</summary>
    internal static Transform? createObjectPath(Transform? root, string path, bool bSceneUI)
    {
        if (root is null || !EngineObject.Exists(root))
            return null;
        var current = root;
        Transform? first = null;
        foreach (var name in (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = DirectChild(current, name) ?? NewChild(current, name);
            first ??= current;
        }

        if (first is not null)
            UIManager.SetLayerMask(first, bSceneUI);
        return current;
    }

    /// <summary>Every live scene object, active or not (the engine has no hidden or editor-only objects to leave out).</summary>
    public static List<SceneObject> GetAllObjectsInScene() => [.. EngineObject.FindObjectsOfType<SceneObject>(includeInactive: true)];

    /// <summary>The first scene object, active or not, whose name is exactly <paramref name="name"/>; none otherwise.</summary>
    public static SceneObject? GetSceneObjectWithName(string name)
    {
        foreach (var obj in EngineObject.FindObjectsOfType<SceneObject>(includeInactive: true))
        {
            if (string.Equals(obj.Name, name, StringComparison.Ordinal))
                return obj;
        }

        return null;
    }

    /// <summary>Whether the text's first character is ASCII (code below 128); false for an empty text.</summary>
    public static bool IsEnglish(string str) => !string.IsNullOrEmpty(str) && str[0] < 128;

    /// <summary>Calls <see cref="IClear.OnClear"/> on every component of <paramref name="target"/> and its children (inactive ones included) that has it.</summary>
    public static void ClearSceneObject(SceneObject target)
    {
        if (!EngineObject.Exists(target))
            return;
        // A snapshot: a component may destroy others while it clears.
        foreach (var clear in target.GetComponentsInChildren<IClear>(includeInactive: true))
        {
            if (clear is not EngineObject c || c.IsAlive)
                clear.OnClear(target);
        }
    }

    /// <summary>Destroys an engine object at the end of the frame; a scene object is cleared first.</summary>
    public static void Destroy(object? obj)
    {
        if (obj is not EngineObject engineObject)
            return;
        if (engineObject is SceneObject sceneObject)
            ClearSceneObject(sceneObject);
        EngineObject.Destroy(engineObject);
    }

    /// <summary>Destroys an engine object now; a scene object is cleared first.</summary>
    public static void DestroyImmediate(object? obj)
    {
        if (obj is not EngineObject engineObject)
            return;
        if (engineObject is SceneObject sceneObject)
            ClearSceneObject(sceneObject);
        EngineObject.DestroyImmediate(engineObject);
    }

    /// <summary>The angle from <paramref name="a"/> to <paramref name="b"/> in degrees, signed by the turn about <paramref name="n"/>.</summary>
    public static float AngleSigned(Vector3 a, Vector3 b, Vector3 n) =>
        MathF.Atan2(Vector3.Dot(n, Vector3.Cross(a, b)), Vector3.Dot(a, b)) * 57.29578f;

    /// <summary>The signed angle from <paramref name="a"/> to <paramref name="b"/> about the z axis, in degrees.</summary>
    public static float AngleSigned(Vector3 a, Vector3 b) => AngleSigned(a, b, Vector3.UnitZ);

    /// <summary>Captures the screen at the end of this frame and passes it to <paramref name="callback"/>; none where nothing is drawn (headless).</summary>
    public static void TakeScreenshot(Action<Texture2D?> callback)
    {
        if (callback is null)
            return;
        ScreenCapture.CaptureAtEndOfFrame(callback);
    }

    /// <summary>On iPhone, shows the store's in-app review prompt.</summary>
    public static void RateForApple()
    {
        if (Application.Platform == RuntimePlatform.IPhonePlayer)
            InstallApp.Plugin.RequestReview();
    }

    private static Transform? DirectChild(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
                return child;
        }

        return null;
    }

    private static RectTransform NewChild(Transform parent, string name)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var t = (RectTransform)obj.Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        return t;
    }
}
