namespace Quarry.Framework;

/// <summary>A list of records stored with a data asset.</summary>
public class ListAsset<T> : QuarryScriptableObject, IDataCollection
{
    public List<T> elements = [];

    public virtual void Add(object data) => elements.Add((T)data);

    /// <summary>Not supported: the records come with the asset.</summary>
    public void Load(byte[] bytes) => throw new NotImplementedException("a list asset holds its records; it reads no table");

    public virtual void OnLoaded()
    {
    }
}
