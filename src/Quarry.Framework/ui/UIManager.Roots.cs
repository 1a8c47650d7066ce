using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.EventSystems;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>The roots, cameras and layers of the three modes, the side masks and the temporary cameras.</summary>
public partial class UIManager
{
    private Vector2? lastReferenceResolution;

    /// <summary>Screen UI only: the world camera is switched off, the UI camera clears the screen and hears.</summary>
    public void ChangeToUIMode()
    {
        ClearReferences();
        // Switching the camera off takes it out of the list of cameras: find it first.
        if (Camera.AllCameras.FirstOrDefault(c => c.IsAlive && c.SceneObject.CompareTag(Tags.MainCamera)) is { } world)
        {
            world.SceneObject.SetActive(false);
            if (world.SceneObject.GetComponent<AudioListener>() is { } heard)
                heard.Enabled = false;
        }

        SetUpUIRoot();
        if (uiCamera is not null)
        {
            uiCamera.ClearFlags = CameraClearFlags.Skybox;
            uiCamera.BackgroundColor = Color.Black;
            uiCamera.SceneObject.GetOrAddComponent<AudioListener>().Enabled = true;
        }
    }

    /// <summary>The world drawn by its camera with the scene root over it; the world camera hears.</summary>
    public void ChangeToSceneMode() => EnterSceneMode(fake: false);

    /// <summary>As scene mode, but the UI camera hears.</summary>
    public void ChangeToFakeSceneMode() => EnterSceneMode(fake: true);

    /// <summary>Leaves scene mode: the scene's listeners go, the UI camera hears, and a UI root is made if there is none.</summary>
    public void ExitSceneMode()
    {
        if (sceneCamera is not null)
        {
            foreach (var listener in FindObjectsOfType<AudioListener>(includeInactive: true))
                DestroyImmediate(listener);
        }

        sceneCamera = null;
        if (EngineObject.Exists(uiCamera))
            uiCamera!.SceneObject.GetOrAddComponent<AudioListener>().Enabled = true;
        TryCreateUIRoot();
    }

    /// <summary>Switches to UI mode when there is no UI root yet.</summary>
    public void TryCreateUIRoot()
    {
        if (!EngineObject.Exists(uiRoot))
            ChangeToUIMode();
    }

    /// <summary>The "CanvasRoot" windows hang under, made (with the side masks) on first use; nothing without a UI root.</summary>
    public static Transform? GetUIRoot()
    {
        if (!EngineObject.Exists(uiRoot))
            return null;
        if (uiRoot!.Transform.Find(CanvasRootName) is { IsAlive: true } existing)
            return existing;
        var canvasRoot = new SceneObject(CanvasRootName, typeof(RectTransform));
        canvasRoot.Transform.SetParent(uiRoot.Transform, false);
        CreatPaddingMask(canvasRoot.Transform);
        SetCanvasRootPadding(1);
        canvasRoot.AddComponent<AutoAdjustCanvasRoot>();
        // The UI camera draws only the UI layer; the new root and its masks must be on it.
        SetLayerMask(canvasRoot.Transform, false);
        return canvasRoot.Transform;
    }

    /// <summary>Pads "CanvasRoot" on both sides by (1 − percent) of the mask width.</summary>
    public static void SetCanvasRootPadding(float percent)
    {
        if (!EngineObject.Exists(uiRoot))
            return;
        __SetCanvasRootPadding(maxAdjustWidth > 0 ? (int)((1 - percent) * maxAdjustWidth) : 0);
    }

    /// <summary>Whether the screen is wide enough to need side masks.</summary>
    public static bool CheckDeviceNeedSetPadding() => maxAdjustWidth > 0;

    /// <summary>Parents a window to the scene root or to "CanvasRoot", keeping its local placement, and moves it to the UI layers.</summary>
    public static void AddUI(Transform? uiTransform, bool bSceneUI)
    {
        if (uiTransform is null || !uiTransform.IsAlive)
            return;
        var parent = bSceneUI ? (EngineObject.Exists(sceneRoot) ? sceneRoot!.Transform : null) : GetUIRoot();
        if (parent is null)
            return;
        uiTransform.SetParent(parent, false);
        SetLayerMask(uiTransform, bSceneUI);
    }

    /// <summary>A path below the scene root or the UI root (not below "CanvasRoot").</summary>
    public static Transform? FindUI(string name, bool bSceneUI)
    {
        var root = bSceneUI ? sceneRoot : uiRoot;
        return EngineObject.Exists(root) ? root!.Transform.Find(name) : null;
    }

    /// <summary>Moves every active object of the subtree on a layer up to 20 to "SceneUI" or "UI".</summary>
    public static void SetLayerMask(Transform? uiTransform, bool bSceneUI)
    {
        if (uiTransform is null || !uiTransform.IsAlive)
            return;
        var layer = LayerMask.NameToLayer(bSceneUI ? "SceneUI" : "UI");
        if (layer < 0)
            return;
        foreach (var t in uiTransform.SceneObject.GetComponentsInChildren<Transform>())
        {
            if (t.SceneObject.Layer <= UIMaskLayerChange)
                t.SceneObject.Layer = layer;
        }
    }

    /// <summary>
    /// The canvas scalers' reference size: the design size, widened to the screen's aspect on screens wider
    /// than the design. With no screen (a size of 0) the last value stays.
    /// </summary>
    public Vector2 GetReferenceResolution()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0)
            return lastReferenceResolution ?? new Vector2(DesignWidth, DesignHeight);
        var aspect = (float)w / h;
        var result = aspect > (float)DesignWidth / DesignHeight
            ? new Vector2((int)(aspect * DesignHeight), DesignHeight)
            : new Vector2(DesignWidth, DesignHeight);
        lastReferenceResolution = result;
        return result;
    }

    /// <summary>A holder "tmpCamera" with a UI camera "UITmpCamera" and a canvas "UITmpCanvas", for drawing a UI off screen.</summary>
    public SceneObject CreateTmpCamera()
    {
        var holder = new SceneObject("tmpCamera");
        var cameraObject = new SceneObject("UITmpCamera");
        cameraObject.Transform.SetParent(holder.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Depth = -10;
        camera.OrthographicSize = 3.6f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        camera.CullingMask = LayerMask.GetMask("UI");
        camera.NearClipPlane = 1;
        cameraObject.Transform.LocalPosition = new Vector3(tmpCameraIndex * 100, 0, 0);

        var canvasObject = new SceneObject("UITmpCanvas", typeof(RectTransform));
        canvasObject.Transform.SetParent(holder.Transform, false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        SetCanvasScaler(canvasObject);
        canvasObject.AddComponent<GraphicRaycaster>();
        // Its camera sees only the UI layer.
        SetLayerMask(canvasObject.Transform, false);
        tmpCameraIndex++;
        return holder;
    }

    /// <summary>Lets go of a temporary camera's target texture and destroys the holder now.</summary>
    public static void ReleaseTmpCamera(SceneObject? root)
    {
        if (!EngineObject.Exists(root))
            return;
        if (root!.Transform.Find("UITmpCamera")?.SceneObject.GetComponent<Camera>() is { } camera)
        {
            camera.Enabled = false;
            camera.TargetTexture = null;
            camera.Enabled = true;
        }

        DestroyImmediate(root);
    }

    private const string CanvasRootName = "CanvasRoot";

    private static void ClearReferences()
    {
        sceneRoot = null;
        sceneCanvas = null;
        sceneCamera = null;
        hudCamera = null;
        uiRoot = null;
        uiCanvas = null;
        uiCamera = null;
    }

    private void EnterSceneMode(bool fake)
    {
        ClearReferences();
        sceneRoot = SceneObject.Find("Canvas") ?? CreateSceneUIRoot();
        if (sceneRoot is not null)
        {
            SetCanvasScaler(sceneRoot);
            sceneCanvas = sceneRoot.GetComponent<Canvas>();
            SetLayerMask(sceneRoot.Transform, true);
        }

        if (SceneObject.FindWithTag(Tags.MainCamera) is { } world)
        {
            sceneCamera = world.GetComponent<Camera>();
            if (sceneCamera is not null)
            {
                sceneCamera.ClearFlags = CameraClearFlags.SolidColor;
                sceneCamera.BackgroundColor = Color.Black;
            }

            world.GetOrAddComponent<AudioListener>().Enabled = !fake;
        }

        hudCamera = SceneObject.Find("HUDCamera")?.GetComponent<Camera>();
        SetUpUIRoot();
        if (uiCamera is not null)
        {
            uiCamera.ClearFlags = CameraClearFlags.Depth;
            if (fake)
            {
                // Someone must hear while the world camera is muted; a fresh UI camera has no listener yet.
                uiCamera.SceneObject.GetOrAddComponent<AudioListener>().Enabled = true;
            }
            else if (uiCamera.SceneObject.GetComponent<AudioListener>() is { } listener)
            {
                listener.Enabled = false;
            }
        }
    }

    private void SetUpUIRoot()
    {
        uiRoot = SceneObject.Find("UICanvas") ?? CreateUGUIRoot();
        SetCanvasScaler(uiRoot);
        uiCanvas = uiRoot.GetComponent<Canvas>();
        SetLayerMask(uiRoot.Transform, false);
        uiCamera = SceneObject.Find("UICamera")?.GetComponent<Camera>();
    }

    private SceneObject CreateUGUIRoot()
    {
        var root = new SceneObject("UICanvas", typeof(RectTransform));
        Camera? camera = null;
        foreach (var c in Camera.AllCameras)
        {
            if (c.IsAlive && c.SceneObject.Name == "UICamera")
            {
                camera = c;
                break;
            }
        }

        if (camera is null)
        {
            camera = new SceneObject("UICamera").AddComponent<Camera>();
            camera.Orthographic = true;
            camera.Depth = 10;
            camera.OrthographicSize = 6.4f;
            camera.ClearFlags = CameraClearFlags.Depth;
            camera.CullingMask = LayerMask.GetMask("UI");
            camera.NearClipPlane = 1;
        }

        camera.Transform.LocalPosition = Vector3.Zero;
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        SetCanvasScaler(root);
        root.AddComponent<GraphicRaycaster>();

        var eventSystem = SceneObject.Find("EventSystem") ?? new SceneObject("EventSystem", typeof(EventSystem));
        eventSystem.GetOrAddComponent<StandaloneInputModule>().ForceModuleActive = true;
        DontDestroyOnLoad(root);
        DontDestroyOnLoad(camera.SceneObject);
        DontDestroyOnLoad(eventSystem);
        return root;
    }

    private SceneObject? CreateSceneUIRoot()
    {
        var world = Camera.Main;
        if (world is null)
            return null;
        foreach (var listener in FindObjectsOfType<AudioListener>(includeInactive: true))
            listener.Enabled = false;
        world.SceneObject.GetOrAddComponent<AudioListener>();

        var root = new SceneObject("Canvas", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = world;
        canvas.PlaneDistance = 50;
        canvas.SortingOrder = 1;
        SetCanvasScaler(root);
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    /// <summary>Scales the root with the screen against the reference resolution, matching the width.</summary>
    private void SetCanvasScaler(SceneObject root)
    {
        var scaler = root.GetOrAddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = GetReferenceResolution();
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 0;
        // Sized now, not at the next drawing: the side masks are measured from this root straight away.
        if (root.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsRootCanvas: true } canvas)
            canvas.UpdateRoot(Screen.Width, Screen.Height);
    }

    /// <summary>Black strips just outside "CanvasRoot" over the parts of the UI root beyond a 16:9 area.</summary>
    private static void CreatPaddingMask(Transform canvasRoot)
    {
        var size = uiRoot!.Transform is RectTransform rt ? rt.Rect.Size : Vector2.Zero;
        float w = size.X, h = size.Y;
        maxAdjustWidth = (w - h / 9 * 16) * 0.5f;
        if (!(maxAdjustWidth > 0))
            return;
        var left = CreateMask("leftMask", canvasRoot);
        left.Pivot = new Vector2(1, 0.5f);
        left.AnchorMin = new Vector2(0, 0);
        left.AnchorMax = new Vector2(0, 1);
        left.OffsetMin = new Vector2(-maxAdjustWidth, 0);
        left.OffsetMax = new Vector2(0, 0);
        var right = CreateMask("rightMask", canvasRoot);
        right.Pivot = new Vector2(0, 0.5f);
        right.AnchorMin = new Vector2(1, 1);
        right.AnchorMax = new Vector2(1, 0);
        right.OffsetMin = new Vector2(0, -h);
        right.OffsetMax = new Vector2(maxAdjustWidth, h);
    }

    private static RectTransform CreateMask(string name, Transform canvasRoot)
    {
        var mask = new SceneObject(name, typeof(RectTransform));
        mask.AddComponent<Image>().Color = Color.Black;
        var canvas = mask.AddComponent<Canvas>();
        canvas.SortingLayerName = "UI";
        canvas.SortingOrder = 20000;
        canvas.OverrideSorting = true;
        var raycaster = mask.AddComponent<GraphicRaycaster>();
        raycaster.IgnoreReversedGraphics = true;
        raycaster.BlockingObjects = GraphicRaycaster.Blocking.All;
        mask.Transform.SetParent(canvasRoot, true);
        mask.Transform.LocalScale = Vector3.One;
        mask.Transform.LocalPosition = Vector3.Zero;
        return (RectTransform)mask.Transform;
    }

    private static void __SetCanvasRootPadding(int padding)
    {
        if (GetUIRoot() is not RectTransform rt)
            return;
        rt.OffsetMin = new Vector2(padding, 0);
        rt.OffsetMax = new Vector2(-padding, 0);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
    }
}
