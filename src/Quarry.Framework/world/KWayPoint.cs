using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>A point of a waypoint graph: one-way links out and in, with the choice of the next point spread evenly over the links out.</summary>
[LuaExport]
public sealed class KWayPoint : QuarryBehaviour
{
    public WaypointCluster? parent;
    public List<KWayPoint> outs = [];
    public List<KWayPoint> ins = [];
    public WayPointData pointData = new();
    public Color color = Color.White;

    /// <summary>Where <see cref="getNextWaypoint"/> rolls its dice.</summary>
    public IRandomSource random = SeededRandomSource.Unseeded();

    /// <summary>Links this point to <paramref name="point"/> (unless already linked or this point) and spreads the weights again.</summary>
    public void addOutWayPoint(KWayPoint point)
    {
        if (ReferenceEquals(point, this) || outs.Contains(point))
            return;
        outs.Add(point);
        // The reverse index: a destroyed point finds every point that links to it.
        point.addInWayPoint(this);
        setSame();
    }

    /// <summary>Drops the link to <paramref name="point"/> and spreads the weights again.</summary>
    public void removeOutWayPoint(KWayPoint point)
    {
        if (outs.Remove(point))
        {
            point.removeInWayPoint(this);
            parent?.OnUnlinkPoint?.Invoke(this, point);
        }
        setSame();
    }

    /// <summary>Records an incoming link (unless present or this point); weights are not touched.</summary>
    public void addInWayPoint(KWayPoint point)
    {
        if (!ReferenceEquals(point, this) && !ins.Contains(point))
            ins.Add(point);
    }

    /// <summary>Forgets an incoming link; weights are not touched.</summary>
    public void removeInWayPoint(KWayPoint point) => ins.Remove(point);

    /// <summary>Gives the points linked to even weights that add up to 100 (three: 34, 33, 33).</summary>
    public void setSame() => WeightedPick.Spread(outs, (p, w) => p.pointData.probability = w);

    /// <summary>Draws the next point among the links out by their weights; none without links. The argument is not used.</summary>
    public KWayPoint? getNextWaypoint(bool substract = false)
    {
        if (outs.Count == 0)
            return null;
        var i = WeightedPick.Index(outs, o => o.pointData.probability, random.Next(0, 99));
        if (i >= 0)
            return outs[i];
        Log.Error(WeightedPick.LastReturned(SceneObject.Name));
        return outs[^1];
    }

    public void setParent(WaypointCluster? cluster) => parent = cluster;

    public WaypointCluster? getParent() => parent;

    public void setColor(Color colour) => color = colour;

    /// <summary>The cluster among the children of the point's grandparent, or any cluster in the scene without one.</summary>
    public WaypointCluster? GetWayPointCreator()
    {
        var grandparent = Transform.Parent?.Parent;
        return grandparent is not null
            ? grandparent.SceneObject.GetComponentInChildren<WaypointCluster>()
            : FindObjectOfType<WaypointCluster>();
    }

    protected override void OnDestroy()
    {
        foreach (var source in ins.ToArray())
        {
            if (EngineObject.Exists(source))
                source.removeOutWayPoint(this);
        }
        foreach (var target in outs.ToArray())
            target.removeInWayPoint(this);
        outs.Clear();
        ins.Clear();
        parent?.remove(this);
    }
}
