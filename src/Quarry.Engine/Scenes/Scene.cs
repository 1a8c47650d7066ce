namespace Quarry.Engine;

/// <summary>A loaded scene: a name and an ordered list of root objects.</summary>
public sealed class Scene
{
    private static int nextHandle;
    private readonly List<SceneObject> roots = [];

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
        Handle = Interlocked.Increment(ref nextHandle);
    }

    public string Name { get; }

    /// <summary>Document path the scene came from, or empty for code-built scenes.</summary>
    public string Path { get; }

    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public int RootCount => roots.Count;

    /// <summary>A copy of the root objects in order.</summary>
    public SceneObject[] GetRootObjects() => [.. roots];

    internal IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
            roots.Add(obj);
        obj.RootScene = this;
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    public override string ToString() => Name;
}
