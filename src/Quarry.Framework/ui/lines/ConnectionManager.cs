using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>Keeps the scene's connection lines under one object, finds them by their rectangles and sets their drawing order.</summary>
[LuaExport]
public sealed class ConnectionManager : Behaviour
{
    private static ConnectionManager? _instance;

    /// <summary>Sorting order given to every listed connection's line.</summary>
    public static int SortingOrder;

    /// <summary>What <see cref="CreateConnection"/> copies; a bare connection when none.</summary>
    public Connection? connectionTemplate;

    public List<Connection?> connections = [];

    /// <summary>The manager: the existing one, the first in the scene, or a new "_ConnectionManager".</summary>
    public static ConnectionManager? instance
    {
        get
        {
            if (Exists(_instance))
                return _instance;
            _instance = FindObjectOfType<ConnectionManager>();
            if (Exists(_instance))
                return _instance;
            _instance = new SceneObject("_ConnectionManager").AddComponent<ConnectionManager>();
            if (!Exists(_instance))
                Log.Error("Fatal Error: could not create ConnectionManager");
            return _instance;
        }
    }

    /// <summary>The first live connection joining the two rectangles (either order), or none.</summary>
    public static Connection? FindConnection(RectTransform? t1, RectTransform? t2) =>
        instance?.connections.FirstOrDefault(c => Exists(c) && c!.Match(t1, t2));

    /// <summary>Every live connection that joins <paramref name="rect"/>.</summary>
    public static List<Connection> FindConnections(RectTransform? rect) =>
        instance?.connections.Where(c => Exists(c) && c!.Contains(rect)).Select(c => c!).ToList() ?? [];

    /// <summary>Lists a connection under the manager (keeping its place on screen) and gives its line the sorting order.</summary>
    public static void AddConnection(Connection? c)
    {
        if (!Exists(c) || instance is not { } manager)
            return;
        if (!manager.connections.Contains(c))
        {
            c!.Transform.SetParent(manager.Transform, true);
            manager.connections.Add(c);
        }
        Order(c!);
    }

    public static void RemoveConnection(Connection? c)
    {
        if (Exists(_instance) && c is not null)
            _instance!.connections.Remove(c);
    }

    /// <summary>Sorts the connections by object name (ordinal) and puts their objects in that order.</summary>
    public static void SortConnections()
    {
        if (instance is not { } manager)
            return;
        manager.connections.RemoveAll(c => !Exists(c));
        manager.connections.Sort((a, b) => string.CompareOrdinal(a!.SceneObject.Name, b!.SceneObject.Name));
        for (var i = 0; i < manager.connections.Count; i++)
            manager.connections[i]!.Transform.SetSiblingIndex(i);
    }

    /// <summary>Drops destroyed entries, then destroys at once the objects of connections missing a target.</summary>
    public static void CleanConnections()
    {
        if (instance is not { } manager)
            return;
        manager.connections.RemoveAll(c => !Exists(c));
        foreach (var c in manager.connections.Where(c => !c!.isValid).ToArray())
            DestroyImmediate(c!.SceneObject);
        manager.connections.RemoveAll(c => !Exists(c));
    }

    /// <summary>A new connection between two rectangles, copied from the template when there is one; not listed yet.</summary>
    public static Connection CreateConnection(RectTransform? t1, RectTransform? t2)
    {
        var template = instance?.connectionTemplate;
        var c = Exists(template) ? Instantiate(template!) : new SceneObject("new connection").AddComponent<Connection>();
        c.SetTargets(t1, t2);
        Order(c);
        return c;
    }

    /// <summary>Sets the sorting order and gives it to every listed connection's line.</summary>
    public static void ResetSortingOrder(int order)
    {
        SortingOrder = order;
        if (instance is not { } manager)
            return;
        foreach (var c in manager.connections)
        {
            if (Exists(c))
                Order(c!);
        }
    }

    protected override void Awake()
    {
        if (!Exists(_instance))
            _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    private static void Order(Connection c)
    {
        if (c.SceneObject.GetComponent<Renderer>() is { } r)
            r.SortingOrder = SortingOrder;
    }
}
