using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Named on/off flags of a UI object, each with the names of the listeners that follow it.</summary>
public sealed class UINode : Behaviour
{
    public string UIName = "";
    public List<string> keys = [];

    /// <summary>Parallel to <see cref="keys"/>.</summary>
    public List<bool> values = [];

    /// <summary>Parallel to <see cref="keys"/>: listener names joined by "+".</summary>
    public List<string> listenerValues = [];

    public UINode?[] depObjs = [];

    /// <summary>The value of the first entry with <paramref name="key"/>; false and not found when there is none.</summary>
    public bool GetValue(string key, out bool value)
    {
        var i = keys.IndexOf(key);
        value = i >= 0 && i < values.Count && values[i];
        return i >= 0;
    }

    /// <summary>Overwrites the entry's value, or appends a new key with it.</summary>
    public void SetValue(string key, bool value)
    {
        var i = keys.IndexOf(key);
        if (i < 0)
        {
            keys.Add(key);
            i = keys.Count - 1;
        }
        Fit(i);
        values[i] = value;
    }

    /// <summary>The value of the entry keyed by the type's full name (false when missing).</summary>
    public bool HasType(Type type) => GetValue(type.FullName ?? type.Name, out var value) && value;

    /// <summary>Whether <paramref name="listener"/> is one of the entry's listeners; found only when the key exists.</summary>
    public bool GetListenerValue(string key, string listener, out bool value)
    {
        var i = keys.IndexOf(key);
        value = i >= 0 && Names(i).Contains(listener);
        return i >= 0;
    }

    /// <summary>Adds (true) or removes (false) a listener of the entry; returns whether the key exists.</summary>
    public bool SetListenerValue(string key, string listener, bool value)
    {
        var i = keys.IndexOf(key);
        if (i < 0)
            return false;
        Fit(i);
        var names = Names(i);
        if (value)
        {
            if (!names.Contains(listener))
                listenerValues[i] += "+" + listener;
        }
        else
        {
            listenerValues[i] = string.Join("+", names.Where(n => n != listener));
        }
        return true;
    }

    /// <summary>The non-empty listener names of entry <paramref name="index"/>.</summary>
    public List<string> GetListenerList(int index) => index >= 0 && index < keys.Count ? Names(index) : [];

    private List<string> Names(int i) =>
        i < listenerValues.Count ? [.. listenerValues[i].Split('+', StringSplitOptions.RemoveEmptyEntries)] : [];

    // The parallel lists may come shorter from a document; they grow with the keys instead of failing.
    private void Fit(int i)
    {
        while (values.Count <= i)
            values.Add(false);
        while (listenerValues.Count <= i)
            listenerValues.Add("");
    }
}
