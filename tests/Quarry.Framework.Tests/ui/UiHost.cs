using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;
using EngineInput = Quarry.Engine.InputSystem.Input;

namespace Quarry.Framework.Tests.ui;

/// <summary>
/// A headless host of a chosen screen size with a kept "GameMain" object carrying a <see cref="UIManager"/>
/// (design 1280×720) and a <see cref="LoadManager"/> reading window templates from the resource store, and
/// the click guard reset at the end of each frame as the lifecycle driver does. Process-wide UI state is
/// reset on both ends.
/// </summary>
internal sealed class UiHost : IDisposable
{
    public UiHost(int width = 1280, int height = 720, string? packagedDataDirectory = null)
    {
        Reset();
        Host = new TestHost(delta: 0.02, packagedDataDirectory: packagedDataDirectory, screenWidth: width, screenHeight: height);
        var main = new SceneObject("GameMain");
        Manager = main.AddComponent<UIManager>();
        Manager.DesignWidth = 1280;
        Manager.DesignHeight = 720;
        main.AddComponent<LoadManager>();
        main.AddComponent<ClickGuardReset>();
        EngineObject.DontDestroyOnLoad(main);
        LoadManager.UseResourceOnly = true;
    }

    public TestHost Host { get; }

    public UIManager Manager { get; }

    /// <summary>Makes a window template available at <paramref name="path"/> (without extension) in the resource store.</summary>
    public static void AddTemplate(string path, string json) =>
        Resources.Register(path, PrefabAsset.FromJson(path[(path.LastIndexOf('/') + 1)..], json, path));

    /// <summary>
    /// An image with a <see cref="KClick"/> under "CanvasRoot" (or <paramref name="parent"/>), its centre <paramref name="centre"/>
    /// UI units from the parent's centre; <paramref name="prepare"/> adds what the control must find when it wakes.
    /// </summary>
    public static KClick AddButton(string name, Vector2 centre, Vector2 size, Transform? parent = null, Action<SceneObject>? prepare = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        if ((parent ?? UIManager.GetUIRoot()) is { } p)
            rt.SetParent(p, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        obj.Layer = LayerMask.NameToLayer("UI");
        obj.AddComponent<Image>();
        prepare?.Invoke(obj);
        return obj.AddComponent<KClick>();
    }

    public void MoveMouse(Vector2 position) => Host.Input.MoveMouse(position);

    /// <summary>Presses the mouse at a point and steps one frame.</summary>
    public void Press(Vector2 position)
    {
        Host.Input.MoveMouse(position);
        Host.Input.PressMouse();
        Host.Step();
    }

    /// <summary>Moves the held mouse and steps one frame.</summary>
    public void Drag(Vector2 position)
    {
        Host.Input.MoveMouse(position);
        Host.Step();
    }

    /// <summary>Releases the mouse at a point and steps one frame.</summary>
    public void Release(Vector2 position)
    {
        Host.Input.MoveMouse(position);
        Host.Input.ReleaseMouse();
        Host.Step();
    }

    public void Click(Vector2 position)
    {
        Press(position);
        Release(position);
    }

    public int EnabledListeners() =>
        EngineObject.FindObjectsOfType<Quarry.Engine.Audio.AudioListener>(includeInactive: true).Count(l => l.IsActiveAndEnabled);

    public void Dispose()
    {
        Reset();
        Host.Dispose();
    }

    private static void Reset()
    {
        UIManager.ResetStatics();
        KClick.clicked = 0;
        KClick.multiTouch = 0;
        LoadManager.UseResourceOnly = false;
        EngineInput.TouchSupported = false;
        AutoAdjustCanvasRoot.Inst = null;
        GameInput.Instance = null;
        GameInput.UserInput = new UserInput();
        GameInput.MouseDown = GameInput.MouseMove = GameInput.MouseUp = GameInput.CastEnd = GameInput.Slash = null;
    }

    /// <summary>Resets the once-per-frame click guard after every update, as the lifecycle driver does.</summary>
    private sealed class ClickGuardReset : Behaviour
    {
        protected override void LateUpdate() => KClick.ClickUpdate();
    }
}
