using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// A node of an exploration map: its outgoing and incoming links, its neighbour in each of eight directions,
/// a line stub toward each linked direction, and a weighted random draw of the next node.
/// </summary>
[LuaExport]
public sealed class ExploreGrid : QuarryBehaviour
{
    public const int gridAngle = 33;
    public const float diagonalRange = 20;
    public const float HorizDelta = 233;
    public const float VertDelta = 104;

    /// <summary>The offset to the neighbour cell in each direction.</summary>
    public static readonly IReadOnlyDictionary<GridDir, Vector3> GridDirDelta = new Dictionary<GridDir, Vector3>
    {
        [GridDir.North] = new(0, VertDelta, 0),
        [GridDir.South] = new(0, -VertDelta, 0),
        [GridDir.West] = new(-HorizDelta, 0, 0),
        [GridDir.East] = new(HorizDelta, 0, 0),
        [GridDir.NorthWest] = new(-HorizDelta, VertDelta, 0),
        [GridDir.NorthEast] = new(HorizDelta, VertDelta, 0),
        [GridDir.SouthWest] = new(-HorizDelta, -VertDelta, 0),
        [GridDir.SouthEast] = new(HorizDelta, -VertDelta, 0),
    };

    private static readonly GridDir[] SlotOrder =
        [GridDir.North, GridDir.South, GridDir.West, GridDir.East, GridDir.NorthWest, GridDir.NorthEast, GridDir.SouthWest, GridDir.SouthEast];

    public ExploreGridCluster? parent;
    public List<ExploreGrid> outs = [];
    public List<ExploreGrid> ins = [];
    public Dictionary<GridDir, SceneObject?> dirLines = [];
    public ExploreGridData pointData = new();
    public ExploreGrid? Up, Down, Left, Right, LeftUp, RightUp, LeftDown, RightDown;
    public Color color = Color.White;
    public Color grayColor = new(0.4509804f, 0.4509804f, 0.4509804f, 1);
    public Color editorSelectedColor = Color.Green;

    /// <summary>Where <see cref="getNextWaypoint"/> rolls its dice.</summary>
    public IRandomSource random = SeededRandomSource.Unseeded();

    /// <summary>The direction of <paramref name="to"/> seen from <paramref name="from"/> in the x–y plane.</summary>
    public static GridDir GetPosDir(Vector3 from, Vector3 to)
    {
        var a = Math.Atan2(to.Y - from.Y, to.X - from.X) * 180.0 / Math.PI;
        if (a < 0)
            a += 360;
        // Positions are floats: a neighbour placed on a boundary must not flip sides by a rounding ulp.
        a = Math.Round(a, 6);
        const double d = diagonalRange;
        if (a >= 360 - d || a <= d)
            return GridDir.East;
        if (a < 90 - d)
            return GridDir.NorthEast;
        if (a < 90 + d)
            return GridDir.North;
        if (a < 180 - d)
            return GridDir.NorthWest;
        if (a < 180 + d)
            return GridDir.West;
        if (a < 270 - d)
            return GridDir.SouthWest;
        if (a < 270 + d)
            return GridDir.South;
        return GridDir.SouthEast;
    }

    /// <summary>The direction of node <paramref name="b"/> seen from node <paramref name="a"/>, by world positions.</summary>
    public static GridDir GetGridDir(ExploreGrid a, ExploreGrid b) => GetPosDir(a.Transform.Position, b.Transform.Position);

    /// <summary>The opposite direction; a value outside the eight gives North.</summary>
    public static GridDir GetOppositeDir(GridDir dir) => dir switch
    {
        GridDir.North => GridDir.South,
        GridDir.South => GridDir.North,
        GridDir.West => GridDir.East,
        GridDir.East => GridDir.West,
        GridDir.NorthWest => GridDir.SouthEast,
        GridDir.NorthEast => GridDir.SouthWest,
        GridDir.SouthWest => GridDir.NorthEast,
        GridDir.SouthEast => GridDir.NorthWest,
        _ => GridDir.North,
    };

    /// <summary>The offset to the neighbour cell in <paramref name="dir"/> (zero for a value outside the eight).</summary>
    public static Vector3 GetDirDeltaPos(GridDir dir) => GridDirDelta.TryGetValue(dir, out var d) ? d : Vector3.Zero;

    /// <summary>The name of the line-stub child of a direction.</summary>
    public static string LineName(GridDir dir) => dir switch
    {
        GridDir.North => "up",
        GridDir.South => "down",
        GridDir.West => "left",
        GridDir.East => "right",
        GridDir.NorthWest => "leftup",
        GridDir.NorthEast => "rightup",
        GridDir.SouthWest => "leftdown",
        GridDir.SouthEast => "rightdown",
        _ => "",
    };

    /// <summary>The neighbour in <paramref name="dir"/>, or none.</summary>
    public ExploreGrid? GetGridByDir(GridDir dir) => dir switch
    {
        GridDir.North => Up,
        GridDir.South => Down,
        GridDir.West => Left,
        GridDir.East => Right,
        GridDir.NorthWest => LeftUp,
        GridDir.NorthEast => RightUp,
        GridDir.SouthWest => LeftDown,
        GridDir.SouthEast => RightDown,
        _ => null,
    };

    /// <summary>Sets the neighbour in <paramref name="dir"/> and shows the two line stubs between the nodes.</summary>
    public void SetGridByDir(ExploreGrid? node, GridDir dir)
    {
        SetSlot(dir, node);
        ShowLine(dir, true);
        if (node is not null && EngineObject.Exists(node))
            node.ShowLine(GetOppositeDir(dir), true);
    }

    /// <summary>Clears the first neighbour slot (Up, Down, Left, Right, LeftUp, RightUp, LeftDown, RightDown) that holds <paramref name="node"/>.</summary>
    public void SetGridNull(ExploreGrid node)
    {
        foreach (var dir in SlotOrder)
        {
            if (ReferenceEquals(GetGridByDir(dir), node))
            {
                SetSlot(dir, null);
                return;
            }
        }
    }

    /// <summary>Links this node to <paramref name="node"/> (unless it is already linked or is this node) and records the link at the other end.</summary>
    public void addOutWayPoint(ExploreGrid node)
    {
        if (ReferenceEquals(node, this) || outs.Contains(node))
            return;
        outs.Add(node);
        SetGridByDir(node, GetGridDir(this, node));
        // The reverse index: a destroyed node finds every node that links to it.
        node.addInWayPoint(this);
    }

    /// <summary>Records an incoming link (unless present or this node) and sets the neighbour in its direction in any case.</summary>
    public void addInWayPoint(ExploreGrid node)
    {
        if (ReferenceEquals(node, this))
            return;
        if (!ins.Contains(node))
            ins.Add(node);
        SetGridByDir(node, GetGridDir(this, node));
    }

    /// <summary>Drops the outgoing link to <paramref name="node"/>; false when there was none.</summary>
    public bool removeOutWayPoint(ExploreGrid node)
    {
        if (!outs.Remove(node))
            return false;
        if (!ins.Contains(node))
            SetGridNull(node);
        ShowLineAround();
        node.removeInWayPoint(this);
        parent?.OnUnlinkPoint?.Invoke(this, node);
        return true;
    }

    /// <summary>Drops the incoming link from <paramref name="node"/>; false when there was none.</summary>
    public bool removeInWayPoint(ExploreGrid node)
    {
        if (!ins.Remove(node))
            return false;
        if (!outs.Contains(node))
            SetGridNull(node);
        ShowLineAround();
        return true;
    }

    /// <summary>Shows each line stub exactly when a neighbour exists in its direction.</summary>
    public void ShowLineAround()
    {
        foreach (var dir in SlotOrder)
            ShowLine(dir, GetGridByDir(dir) is not null);
    }

    /// <summary>True when the two nodes are at most one cell apart horizontally and vertically.</summary>
    public bool CanLink(ExploreGrid node)
    {
        var d = node.Transform.Position - Transform.Position;
        return Math.Abs(d.X) <= HorizDelta && Math.Abs(d.Y) <= VertDelta;
    }

    /// <summary>Draws the next node among the outgoing links by their weights; none without links. The argument is not used.</summary>
    public ExploreGrid? getNextWaypoint(bool substract = false)
    {
        if (outs.Count == 0)
            return null;
        var i = WeightedPick.Index(outs, o => o.pointData.probability, random.Next(0, 99));
        if (i >= 0)
            return outs[i];
        Log.Error(WeightedPick.LastReturned(SceneObject.Name));
        return outs[^1];
    }

    /// <summary>The cluster among the children of the node's grandparent, or any cluster in the scene without one.</summary>
    public ExploreGridCluster? GetWayPointCreator()
    {
        var grandparent = Transform.Parent?.Parent;
        return grandparent is not null
            ? grandparent.SceneObject.GetComponentInChildren<ExploreGridCluster>()
            : FindObjectOfType<ExploreGridCluster>();
    }

    protected override void OnDestroy()
    {
        foreach (var source in ins.ToArray())
        {
            if (EngineObject.Exists(source))
                source.removeOutWayPoint(this);
        }
        foreach (var target in outs.ToArray())
            removeOutWayPoint(target);
        // A neighbour slot can also be set by hand (SetGridByDir) without a link: clear those toward this node too.
        foreach (var dir in SlotOrder)
        {
            if (GetGridByDir(dir) is { } neighbour && EngineObject.Exists(neighbour))
                neighbour.ClearSlotsOf(this);
        }
        parent?.remove(this);
    }

    private void ClearSlotsOf(ExploreGrid node)
    {
        var cleared = false;
        foreach (var dir in SlotOrder)
        {
            if (ReferenceEquals(GetGridByDir(dir), node))
            {
                SetSlot(dir, null);
                cleared = true;
            }
        }
        if (cleared)
            ShowLineAround();
    }

    private void SetSlot(GridDir dir, ExploreGrid? node)
    {
        switch (dir)
        {
            case GridDir.North: Up = node; break;
            case GridDir.South: Down = node; break;
            case GridDir.West: Left = node; break;
            case GridDir.East: Right = node; break;
            case GridDir.NorthWest: LeftUp = node; break;
            case GridDir.NorthEast: RightUp = node; break;
            case GridDir.SouthWest: LeftDown = node; break;
            case GridDir.SouthEast: RightDown = node; break;
        }
    }

    private void ShowLine(GridDir dir, bool show)
    {
        if (LineName(dir).Length == 0)
            return;
        if (!dirLines.TryGetValue(dir, out var line))
        {
            line = Transform.Find(LineName(dir))?.SceneObject;
            dirLines[dir] = line;
        }
        if (line is not null && EngineObject.Exists(line))
            line.SetActive(show);
    }
}
