using System.Collections;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>
/// Grows a drawn line point by point over <see cref="duration"/> seconds (or shrinks it), after a delay; a
/// <see cref="Connection"/> on the same object stops redrawing meanwhile.
/// </summary>
[LuaExport]
public sealed class LineRendererAnimation : Behaviour
{
    /// <summary>Seconds the whole line takes.</summary>
    public float duration = 10;

    /// <summary>Grow from (or shrink towards) the line's end instead of its start.</summary>
    public bool FromEnd;

    /// <summary>Grow from nothing; false shrinks the full line to nothing.</summary>
    public bool ExtendMode = true;

    /// <summary>Lets the connection redraw again when done.</summary>
    public bool RecoverInTheEnd = true;

    /// <summary>Seconds from start-up to the animation.</summary>
    public float delayTime = 2;

    /// <summary>Called when the animation is done.</summary>
    public Action? callBack;

    /// <summary>The line's points as the animation took them.</summary>
    public Vector3[] backUpPos = [];

    /// <summary>The points shown now.</summary>
    public LinkedList<Vector3> currentPos = new();

    public LineRenderer? lineRenderer;

    private Coroutine? running;

    /// <summary>Takes the line's points and starts growing (or shrinking) it.</summary>
    public void StartAnimation()
    {
        if (running is not null)
            StopCoroutine(running);
        if (SceneObject.GetComponent<Connection>() is { } connection)
            connection.Enabled = false;
        lineRenderer ??= SceneObject.GetComponent<LineRenderer>();
        if (lineRenderer is null)
            return;
        lineRenderer.Material.Color = Color.White;
        backUpPos = WithoutRepeatedEnd(lineRenderer.Positions);
        currentPos = ExtendMode ? new LinkedList<Vector3>() : new LinkedList<Vector3>(backUpPos);
        Show();
        running = StartCoroutine(ExtendMode ? Extend() : Shrink());
    }

    /// <summary>Makes the line fully transparent.</summary>
    public void SetConnnectDisable()
    {
        lineRenderer ??= SceneObject.GetComponent<LineRenderer>();
        if (lineRenderer is not null)
            lineRenderer.Material.Color = new Color(1, 1, 1, 0);
    }

    /// <summary>
    /// The points without the repeated ones at the end (a curve often ends on its anchor twice). Only points equal to
    /// the one before go: a straight run of distinct points in one direction stays whole.
    /// </summary>
    public static Vector3[] WithoutRepeatedEnd(Vector3[] points)
    {
        var n = points.Length;
        while (n > 1 && points[n - 1] == points[n - 2])
            n--;
        return points[..n];
    }

    protected override void Start()
    {
        lineRenderer = SceneObject.GetComponent<LineRenderer>();
        StartCoroutine(Delayed());
    }

    private IEnumerator Delayed()
    {
        yield return new WaitForSeconds(delayTime);
        StartAnimation();
    }

    private float Step => backUpPos.Length == 0 ? 0 : MathF.Max(0, duration) / backUpPos.Length;

    private IEnumerator Extend()
    {
        for (var i = 0; i < backUpPos.Length; i++)
        {
            if (FromEnd)
                currentPos.AddFirst(backUpPos[backUpPos.Length - 1 - i]);
            else
                currentPos.AddLast(backUpPos[i]);
            Show();
            yield return new WaitForSeconds(Step);
        }
        Finish();
    }

    private IEnumerator Shrink()
    {
        while (currentPos.Count > 0)
        {
            if (FromEnd)
                currentPos.RemoveLast();
            else
                currentPos.RemoveFirst();
            Show();
            yield return new WaitForSeconds(Step);
        }
        Finish();
    }

    private void Finish()
    {
        running = null;
        callBack?.Invoke();
        if (RecoverInTheEnd && SceneObject.GetComponent<Connection>() is { } connection)
            connection.Enabled = true;
    }

    private void Show() => lineRenderer?.SetPositions([.. currentPos]);
}
