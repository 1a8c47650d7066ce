using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// Shakes one scene object's local position after every frame's updates: back and forth along a direction
/// (through a "shakeNode" carrier, so the object's own placement is untouched), or through a chain of
/// random points that shrinks back to where it started.
/// </summary>
[LuaExport]
public sealed partial class ShakeManager : MonoNewSingleton<ShakeManager>
{
    public float amplitude;
    public int shakeCount;
    public float shakeTime;
    public float currentTime;
    public Transform? shakeTS;
    public Vector3 shakeDir;
    public bool onShake;
    public bool canShake;
    public List<Vector3> randomList = [];
    public bool isRandom;
    public SceneObject? shakeNode;
    public ShakeType mShakeType;

    /// <summary>The manager's own generator for the random tilts; the global one is never re-seeded.</summary>
    public IRandomSource random = SeededRandomSource.Unseeded();

    // Where a random shake started, so it ends there.
    private Vector3 startPosition;

    // Where the shaken object sat among its siblings before the carrier took its place.
    private int siblingIndex;

    /// <summary>A shake is running.</summary>
    public bool isShaking => onShake;

    /// <summary>Allows or forbids shaking; <see cref="SetShake"/> does nothing until this is set.</summary>
    public bool CanShake
    {
        get => canShake;
        set => canShake = value;
    }

    /// <summary>
    /// Starts shaking <paramref name="ts"/> for <paramref name="shakeTime"/> seconds along <paramref name="dir"/>,
    /// tilted at random by up to <paramref name="angle"/> degrees: <paramref name="shakeCount"/> half swings of
    /// <paramref name="type"/>, or as many random points when <paramref name="isRandom"/>. A running shake ends first.
    /// </summary>
    public void SetShake(Transform ts, float angle, float amplitude, int shakeCount, float shakeTime, Vector3 dir, ShakeType type, bool isRandom)
    {
        if (!canShake || !EngineObject.Exists(ts))
            return;
        if (onShake && !(ReferenceEquals(ts, shakeTS) && !isRandom && !this.isRandom))
            Finish();
        this.shakeTime = shakeTime;
        currentTime = shakeTime;
        this.amplitude = amplitude;
        this.shakeCount = shakeCount;
        mShakeType = type;
        this.isRandom = isRandom;
        onShake = true;
        shakeTS = ts;
        var v = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.Zero;
        if (isRandom)
        {
            startPosition = ts.LocalPosition;
            randomList = [startPosition];
            for (var i = 0; i < shakeCount; i++)
            {
                var m = (shakeCount - i) * amplitude / shakeCount;
                var s = i % 2 == 0 ? 1 : -1;
                randomList.Add(startPosition + m * s * Tilt(v, angle));
            }
            randomList.Add(startPosition);
            return;
        }

        shakeDir = Tilt(v, angle);
        if (EngineObject.Exists(shakeNode) && ReferenceEquals(ts.Parent, shakeNode!.Transform))
        {
            shakeNode.Transform.LocalPosition = Vector3.Zero;
            return;
        }
        siblingIndex = ts.GetSiblingIndex();
        shakeNode = new SceneObject("shakeNode");
        shakeNode.Transform.SetParent(ts.Parent, false);
        shakeNode.Transform.LocalPosition = Vector3.Zero;
        shakeNode.Transform.SetSiblingIndex(siblingIndex);
        ts.SetParent(shakeNode.Transform, false);
    }

    /// <summary>One step of <paramref name="deltaTime"/> seconds; the manager calls it after each frame's updates.</summary>
    public void Shake(float deltaTime)
    {
        if (!onShake)
            return;
        if (!EngineObject.Exists(shakeTS))
        {
            // The object went away mid-shake: nothing to put back, only the carrier to remove.
            onShake = false;
            shakeTS = null;
            DestroyCarrier();
            return;
        }
        currentTime -= deltaTime;
        if (currentTime > 0)
        {
            if (isRandom)
                shakeTS!.LocalPosition = PointOnChain();
            else if (EngineObject.Exists(shakeNode))
                shakeNode!.Transform.LocalPosition = shakeDir * Offset(currentTime);
            return;
        }
        currentTime = 0;
        Finish();
    }

    /// <summary>Stops without putting anything back and forbids shaking until <see cref="CanShake"/> is set again.</summary>
    public void clear()
    {
        onShake = false;
        canShake = false;
        shakeTS = null;
    }

    protected override void LateUpdate() => Shake(Time.DeltaTime);

    /// <summary>The directional offset at time left <paramref name="c"/>.</summary>
    private float Offset(float c)
    {
        double a = amplitude, n = shakeCount, r = c / (double)shakeTime;
        switch (mShakeType)
        {
            case ShakeType.fix:
                return (float)(a * Math.Cos(Math.PI * n * r + Math.PI / 2));
            case ShakeType.timeSlow:
                return (float)(a * Math.Cos(Math.PI * n * r * r + Math.PI / 2));
            case ShakeType.amplitudeSlow:
                return (float)(a * r * Math.Cos(Math.PI * n * r + Math.PI / 2));
            default:
                Log.Error("没有这个类型的晃动");
                return 0;
        }
    }

    private Vector3 PointOnChain()
    {
        var count = randomList.Count;
        var progress = (shakeTime - currentTime) / shakeTime;
        var k = Math.Clamp((int)Math.Floor(progress * (count - 1)), 0, count - 1);
        var next = k == count - 1 ? k : k + 1;
        var segment = shakeTime / (count - 1);
        var t = Math.Clamp((shakeTime - currentTime - segment * k) / segment, 0, 1);
        return Vector3.Lerp(randomList[k], randomList[next], t);
    }

    /// <summary><paramref name="v"/> turned in the x–y plane by a random angle within ±<paramref name="angle"/> degrees.</summary>
    private Vector3 Tilt(Vector3 v, float angle)
    {
        var theta = random.NextFloat(-angle, angle) * Math.PI / 180;
        var (sin, cos) = Math.SinCos(theta);
        return new Vector3((float)(v.X * cos + v.Y * sin), (float)(v.Y * cos - v.X * sin), v.Z);
    }

    /// <summary>Ends the running shake with the object back where it started.</summary>
    private void Finish()
    {
        onShake = false;
        if (!EngineObject.Exists(shakeTS))
        {
            DestroyCarrier();
            return;
        }
        if (isRandom)
        {
            shakeTS!.LocalPosition = startPosition;
            return;
        }
        if (EngineObject.Exists(shakeNode) && ReferenceEquals(shakeTS!.Parent, shakeNode!.Transform))
        {
            shakeNode.Transform.LocalPosition = Vector3.Zero;
            shakeTS.SetParent(shakeNode.Transform.Parent, false);
            shakeTS.SetSiblingIndex(siblingIndex);
        }
        DestroyCarrier();
    }

    private void DestroyCarrier()
    {
        if (EngineObject.Exists(shakeNode))
            EngineObject.DestroyImmediate(shakeNode);
        shakeNode = null;
    }
}
