using System.Numerics;

namespace Quarry.Engine.Tweening;

/// <summary>
/// Runs tweens. Pure and time-driven: <see cref="Update"/> takes the scaled and unscaled frame times, so a
/// test steps it with numbers. The scene-side driver calls <see cref="Default"/> once a frame.
/// </summary>
public sealed class TweenEngine
{
    private readonly List<Tween> tweens = [];
    private bool updating;
    private int removedWhileUpdating;

    /// <summary>The engine the tween components and shortcuts use.</summary>
    public static TweenEngine Default { get; } = new();

    /// <summary>Tweens alive (killed ones are gone).</summary>
    public int Count => tweens.Count - removedWhileUpdating;

    public IEnumerable<Tween> Active => tweens.Where(t => t.IsActive);

    /// <summary>Starts running a tween made elsewhere.</summary>
    public T Add<T>(T tween)
        where T : Tween
    {
        if (tween.Engine == this || !tween.IsActive)
            return tween;
        tween.Engine?.Remove(tween);
        tween.Engine = this;
        if (this == Default)
            TweenRunner.Ensure();
        tweens.Add(tween);
        return tween;
    }

    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new Tweener<float>(getter, setter, endValue, duration, FloatMath.Instance));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, endValue, duration, Vector2Math.Instance));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, endValue, duration, Vector3Math.Instance));

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new Tweener<Color>(getter, setter, endValue, duration, ColorMath.Instance));

    /// <summary>Advances every playing tween by its kind of time.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        updating = true;
        try
        {
            // Tweens added by callbacks during the pass wait for the next frame.
            var count = tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var tween = tweens[i];
                // A tween of a destroyed object would write into it; it ends instead.
                if (tween.IsActive && tween.Target is EngineObject { IsAlive: false })
                    tween.Kill();
                if (tween.IsActive)
                    tween.Advance(tween.IsIndependentUpdate ? unscaledDeltaTime : deltaTime);
            }
        }
        finally
        {
            updating = false;
            if (removedWhileUpdating > 0)
            {
                tweens.RemoveAll(t => !t.IsActive || t.Engine != this);
                removedWhileUpdating = 0;
            }
        }
    }

    /// <summary>Kills every tween of a target; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var count = 0;
        foreach (var tween in tweens.ToArray())
        {
            if (tween.IsActive && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                count++;
            }
        }
        return count;
    }

    /// <summary>Kills every tween with the given id; returns how many.</summary>
    public int KillById(object id, bool complete = false)
    {
        var count = 0;
        foreach (var tween in tweens.ToArray())
        {
            if (tween.IsActive && Equals(tween.Id, id))
            {
                tween.Kill(complete);
                count++;
            }
        }
        return count;
    }

    public int KillAll(bool complete = false)
    {
        var all = tweens.ToArray();
        foreach (var tween in all)
            tween.Kill(complete);
        return all.Length;
    }

    public bool IsTweening(object target) => tweens.Any(t => t.IsActive && t.IsPlaying && Equals(t.Target, target));

    internal void Remove(Tween tween)
    {
        if (updating)
            removedWhileUpdating++;
        else
            tweens.Remove(tween);
        if (!updating)
            tween.Engine = null;
    }
}
