namespace Quarry.Framework;

/// <summary>A target that a table fills: records are added one by one, then the load is announced.</summary>
public interface IDataCollection
{
    /// <summary>Adds one record.</summary>
    void Add(object data);

    /// <summary>Reads a whole table from its bytes.</summary>
    void Load(byte[] bytes);

    /// <summary>Called once after the last record of a load.</summary>
    void OnLoaded();
}
