namespace Quarry.Engine;

/// <summary>A template object tree from a prefab document; instantiating it builds a fresh copy.</summary>
public sealed class PrefabAsset : EngineObject
{
    private readonly SceneDocument document;

    public PrefabAsset(string name, SceneDocument document)
    {
        Name = name;
        this.document = document;
    }

    public static PrefabAsset FromJson(string name, string json, string source) => new(name, SceneDocument.Parse(json, source));

    protected internal override EngineObject InstantiateCopy(Transform? parent, bool worldPositionStays)
    {
        var obj = document.InstantiateRoot(parent);
        return obj;
    }
}
