namespace Quarry.Framework;

/// <summary>Settings read from a table of (name, type, value) lines into the object's own members; the last made is <see cref="Instance"/>.</summary>
public class DataConfig<T> : QuarryScriptableObject, IDataCollection where T : DataConfig<T>
{
    protected DataConfig()
    {
        Instance = (T)this;
    }

    public static T? Instance { get; private set; }

    /// <summary>Sets this object's members from the settings table; a table that does not read sets nothing and throws.</summary>
    /// <exception cref="InvalidDataException">A value does not convert, or the text is not UTF-8.</exception>
    public void Load(byte[] bytes) => TableLoad.Settings(this, bytes);

    /// <summary>Does nothing: settings are read from bytes.</summary>
    public void Load(string path)
    {
    }

    /// <summary>Does nothing: settings are not records.</summary>
    public void Add(object data)
    {
    }

    public void OnLoaded()
    {
    }
}
