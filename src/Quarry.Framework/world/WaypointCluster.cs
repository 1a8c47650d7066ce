using System.Globalization;
using System.Numerics;
using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Owns the points of one waypoint graph and creates them from the "Waypoint" template.</summary>
[LuaExport]
public sealed class WaypointCluster : QuarryBehaviour
{
    /// <summary>The scene object the points live under; this component's own object when unset.</summary>
    public SceneObject? cluster;
    public uint currentID;
    public bool DoubleDir;
    public float PointSize = 0.5f;
    public bool GenPhysicsConnector;
    public float ConnectorWidth = 20;
    public Transform? ConnectorParent;
    public string PointName = "";
    public List<KWayPoint> waypoints = [];

    public Action<KWayPoint>? OnCreatePoint;
    public Action<KWayPoint, KWayPoint, SceneObject?>? OnLinkPoint;
    public Action<KWayPoint, KWayPoint, SceneObject?>? OnConnectPoint;
    public Action<KWayPoint, KWayPoint>? OnUnlinkPoint;

    /// <summary>A new point from the template "Waypoint", at world position <paramref name="position"/>, named by the next number; none without the template.</summary>
    public KWayPoint? CreateWaypoint(Vector3 position)
    {
        var obj = WorldTemplates.Instantiate("Waypoint", (cluster ?? SceneObject).Transform);
        if (obj is null)
            return null;
        obj.Transform.Position = position;
        obj.Name = currentID.ToString(CultureInfo.InvariantCulture);
        currentID++;
        var point = obj.GetComponent<KWayPoint>() ?? obj.AddComponent<KWayPoint>();
        point.parent = this;
        waypoints.Add(point);
        OnCreatePoint?.Invoke(point);
        return point;
    }

    /// <summary>Links <paramref name="source"/> to <paramref name="destination"/>; the map tools hear of a new link only.</summary>
    public void link(KWayPoint source, KWayPoint destination)
    {
        var before = source.outs.Count;
        source.addOutWayPoint(destination);
        if (source.outs.Count > before)
            OnLinkPoint?.Invoke(source, destination, null);
    }

    /// <summary>Drops <paramref name="point"/> from this graph's points.</summary>
    public void remove(KWayPoint point) => waypoints.Remove(point);
}
