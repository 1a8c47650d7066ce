using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>
/// A curved line between two UI rectangles, drawn by the line renderer on the same object: a cubic Bezier
/// curve from an anchor on each rectangle's edge, or a higher-order curve through extra control objects.
/// It is drawn again whenever either rectangle moves.
/// </summary>
[LuaExport]
public sealed class Connection : Behaviour
{
    public const int minResolution = 2;
    public const int maxResolution = 200;
    public const int avgResolution = 200;

    private RectTransform?[] _target = new RectTransform?[2];
    private ConnectionPoint[] _points = [new(), new()];

    /// <summary>Number of samples along the curve, used within 2..200.</summary>
    public int resolution = avgResolution;

    private LineRenderer? _line;
    private List<Transform?>? _positions;

    /// <summary>Computed points of the curve through extra control objects.</summary>
    public List<Vector3> pointList = [];

    // What the targets looked like when the line was last drawn: a change of either redraws it.
    private readonly (Matrix4x4 World, Vector2 Size, bool Active)?[] drawn = new (Matrix4x4, Vector2, bool)?[2];

    /// <summary>The two joined rectangles.</summary>
    public RectTransform?[] target
    {
        get => _target;
        set => _target = Pair(value);
    }

    /// <summary>How the line leaves each rectangle.</summary>
    public ConnectionPoint[] points
    {
        get => _points;
        set => _points = [value?.ElementAtOrDefault(0) ?? new(), value?.ElementAtOrDefault(1) ?? new()];
    }

    /// <summary>Extra control objects between the two ends, in order.</summary>
    public List<Transform?>? positions
    {
        get => _positions;
        set => _positions = value;
    }

    /// <summary>Kept for the scripts: the control polygon is an editor aid.</summary>
    public bool ShowBezierPoint { get; set; }

    /// <summary>The line renderer on this object.</summary>
    public LineRenderer? line
    {
        get
        {
            if (!Exists(_line))
                _line = SceneObject.GetComponent<LineRenderer>();
            return _line;
        }
    }

    /// <summary>Both targets are set.</summary>
    public bool isValid => Exists(_target[0]) && Exists(_target[1]);

    /// <summary>Whether this joins <paramref name="start"/> and <paramref name="end"/>, in either order.</summary>
    public bool Match(RectTransform? start, RectTransform? end) =>
        (_target[0] == start && _target[1] == end) || (_target[0] == end && _target[1] == start);

    public bool Contains(RectTransform? rect) => rect is not null && (_target[0] == rect || _target[1] == rect);

    /// <summary>0 or 1 for a joined rectangle, −1 otherwise.</summary>
    public int GetIndex(RectTransform? rect) => rect is null ? -1 : _target[0] == rect ? 0 : _target[1] == rect ? 1 : -1;

    /// <summary>Joins two rectangles and draws the line.</summary>
    public void SetTargets(RectTransform? t1, RectTransform? t2)
    {
        _target = [t1, t2];
        UpdateCurve();
    }

    /// <summary>
    /// The cubic curve through the anchors and control points at <paramref name="t"/>; <paramref name="derivative"/>
    /// (clamped to 0..2) asks for the point, its first or its second derivative.
    /// </summary>
    public Vector3 GetBezierPoint(float t, int derivative = 0)
    {
        var p0 = _points[0].p;
        var c0 = _points[0].c;
        var c1 = _points[1].c;
        var p1 = _points[1].p;
        var u = 1 - t;
        return Math.Clamp(derivative, 0, 2) switch
        {
            0 => u * u * u * p0 + 3 * u * u * t * c0 + 3 * u * t * t * c1 + t * t * t * p1,
            1 => 3 * u * u * (c0 - p0) + 6 * u * t * (c1 - c0) + 3 * t * t * (p1 - c1),
            _ => 6 * u * (p0 - 2 * c0 + c1) + 6 * t * (c0 - 2 * c1 + p1),
        };
    }

    /// <summary>The curve through the anchors, control points and extra control objects, into <see cref="pointList"/> and the line.</summary>
    public void BezierCurveWithUnlimitPoints()
    {
        var controls = new List<Vector3> { _points[0].p, _points[0].c };
        foreach (var t in _positions ?? [])
        {
            if (Exists(t))
                controls.Add(t!.Position);
        }
        controls.Add(_points[1].c);
        controls.Add(_points[1].p);
        var steps = Resolution;
        pointList.Clear();
        // Whole steps, not a float running total: t = 1 is reached, so the line ends on the second anchor.
        for (var i = 0; i <= steps; i++)
            pointList.Add(UnlimitBezierCurve(controls, (float)i / steps));
        if (line is { } l)
            l.SetPositions(pointList.ToArray());
    }

    /// <summary>The Bezier curve of any order through <paramref name="points"/> at <paramref name="t"/> (clamped to 0..1), by repeated interpolation.</summary>
    public static Vector3 UnlimitBezierCurve(IReadOnlyList<Vector3> points, float t)
    {
        if (points.Count == 0)
            return Vector3.Zero;
        t = Math.Clamp(t, 0, 1);
        var work = points.ToArray();
        for (var n = work.Length - 1; n > 0; n--)
        {
            for (var i = 0; i < n; i++)
                work[i] = Vector3.Lerp(work[i], work[i + 1], t);
        }
        return work[0];
    }

    /// <summary>Puts the target whose name sorts first (ordinal) first, names the object after both and redraws.</summary>
    public void OnValidate()
    {
        if (Exists(_target[0]) && Exists(_target[1]) && string.CompareOrdinal(_target[0]!.SceneObject.Name, _target[1]!.SceneObject.Name) > 0)
        {
            _target = [_target[1], _target[0]];
            _points = [_points[1], _points[0]];
        }
        SceneObject.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} <> {1}", TargetName(0), TargetName(1));
        UpdateCurve();
    }

    /// <summary>Draws the line again from the targets' current places.</summary>
    public void UpdateCurve()
    {
        if (line is not { } l)
            return;
        if (!isValid)
        {
            l.Enabled = false;
            return;
        }
        var a = _target[0]!;
        var b = _target[1]!;
        l.Enabled = a.SceneObject.ActiveInHierarchy || b.SceneObject.ActiveInHierarchy;
        _points[0].CalculateVectors(a);
        _points[1].CalculateVectors(b);
        if (_positions is { } extra && extra.Exists(Exists))
        {
            BezierCurveWithUnlimitPoints();
        }
        else
        {
            var count = Resolution;
            var vertices = new Vector3[count];
            for (var i = 0; i < count; i++)
                vertices[i] = GetBezierPoint((float)i / (count - 1));
            l.SetPositions(vertices);
        }
        Transform.Position = GetBezierPoint(0.5f);
        drawn[0] = Look(a);
        drawn[1] = Look(b);
    }

    protected override void Start() => UpdateCurve();

    protected override void Update()
    {
        if (isValid && (drawn[0] != Look(_target[0]!) || drawn[1] != Look(_target[1]!)))
            UpdateCurve();
    }

    protected override void OnDestroy() => ConnectionManager.RemoveConnection(this);

    // Below two samples there is no line, and far above the maximum the line costs without looking better.
    private int Resolution => Math.Clamp(resolution, minResolution, maxResolution);

    private string TargetName(int i) => Exists(_target[i]) ? _target[i]!.SceneObject.Name : "None";

    private static (Matrix4x4, Vector2, bool) Look(RectTransform rect) =>
        (rect.LocalToWorldMatrix, rect.Rect.Size, rect.SceneObject.ActiveInHierarchy);

    private static RectTransform?[] Pair(RectTransform?[]? value) =>
        [value?.ElementAtOrDefault(0), value?.ElementAtOrDefault(1)];
}
