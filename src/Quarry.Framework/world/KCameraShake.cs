using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>Plays one camera shake from its first frame and fades it out after <see cref="time"/> seconds.</summary>
[LuaExport]
public sealed class KCameraShake : QuarryBehaviour
{
    public float magn = 1;
    public float rough = 1;
    public float fadeIn = 0.1f;
    public float fadeOut = 2;

    /// <summary>Seconds before the fade-out starts.</summary>
    public float time;
    public Vector3 posInfluence = new(0.15f, 0.15f, 0.15f);
    public Vector3 rotInfluence = Vector3.One;

    /// <summary>The effect that plays the shake; when unset, the desktop one on this object or the main camera.</summary>
    public ICameraShaker? shaker;

    private CameraShakeInstance? shake;
    private float elapsed;

    protected override void Start()
    {
        shaker ??= FindShaker();
        if (shaker is null)
        {
            Log.Warning("KCameraShake on " + SceneObject.Name + " found no camera to shake.");
            return;
        }
        shake = shaker.StartShake(magn, rough, fadeIn, posInfluence, rotInfluence);
    }

    protected override void Update()
    {
        if (shake is null)
            return;
        elapsed += Time.DeltaTime;
        if (elapsed < time)
            return;
        shake.DeleteOnInactive = true;
        shaker!.FadeOut(shake, fadeOut);
        shake = null;
    }

    private DesktopCameraShaker? FindShaker()
    {
        if (GetComponent<DesktopCameraShaker>() is { } own)
            return own;
        var camera = GetComponent<Camera>() ?? Camera.Main;
        if (camera is null)
            return null;
        return camera.GetComponent<DesktopCameraShaker>() ?? camera.SceneObject.AddComponent<DesktopCameraShaker>();
    }
}
