using System.Globalization;
using System.Numerics;
using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Owns the nodes of one exploration map and creates them from the "Waypoint" template.</summary>
[LuaExport]
public sealed class ExploreGridCluster : QuarryBehaviour
{
    /// <summary>The scene object the nodes live under; this component's own object when unset.</summary>
    public SceneObject? cluster;
    public uint currentID;
    public bool DoubleDir;
    public float PointSize = 0.5f;
    public bool GenPhysicsConnector;
    public float ConnectorWidth = 20;
    public Transform? ConnectorParent;
    public string PointName = "";
    public List<ExploreGrid> waypoints = [];

    public Action<ExploreGrid>? OnCreatePoint;
    public Action<ExploreGrid, ExploreGrid, SceneObject?>? OnLinkPoint;
    public Action<ExploreGrid, ExploreGrid, SceneObject?>? OnConnectPoint;
    public Action<ExploreGrid, ExploreGrid>? OnUnlinkPoint;

    /// <summary>A new node from the template "Waypoint", at world position <paramref name="point"/>, named by the next number; none without the template.</summary>
    public ExploreGrid? CreateWaypoint(Vector3 point)
    {
        var obj = WorldTemplates.Instantiate("Waypoint", (cluster ?? SceneObject).Transform);
        if (obj is null)
            return null;
        obj.Transform.Position = point;
        obj.Name = currentID.ToString(CultureInfo.InvariantCulture);
        currentID++;
        var node = obj.GetComponent<ExploreGrid>() ?? obj.AddComponent<ExploreGrid>();
        node.parent = this;
        waypoints.Add(node);
        OnCreatePoint?.Invoke(node);
        return node;
    }

    /// <summary>Links <paramref name="source"/> to <paramref name="destination"/>; the map tools hear of a new link only.</summary>
    public void link(ExploreGrid source, ExploreGrid destination)
    {
        var before = source.outs.Count;
        source.addOutWayPoint(destination);
        if (source.outs.Count > before)
            OnLinkPoint?.Invoke(source, destination, null);
    }

    /// <summary>Drops <paramref name="node"/> from this map's nodes.</summary>
    public void remove(ExploreGrid node) => waypoints.Remove(node);
}
