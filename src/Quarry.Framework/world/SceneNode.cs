using System.Globalization;

namespace Quarry.Framework;

/// <summary>A place of the world map: its id, pictures, ways in and out, characters, items and events.</summary>
[LuaExport]
public class SceneNode : BaseNode
{
    /// <summary>The place id; 0 means the object's name gives it.</summary>
    public int id;
    public bool NoDetail;
    public int ImageType;
    public string Path = "";
    public bool AutoPath;

    /// <summary>The display name (the object's own name is <c>SceneObject.Name</c>).</summary>
    public new string Name = "";
    public string? EnterObj;
    public bool HideExit;
    public string? ExitObj;
    public int[]? NpcIn;
    public int[]? NpcOut;
    public List<InnerConfig> Inner = [];
    public int[]? ItemOut;
    public string CantEnterMsg = "";
    public List<SceneEvent> EnterCondition = [];
    public List<SceneEvent> Events = [];

    /// <summary><see cref="id"/> when set, else the object's name read as a decimal integer, else 0.</summary>
    public int Id
    {
        get
        {
            if (id != 0)
                return id;
            return int.TryParse(SceneObject.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
        }
        set => id = value;
    }

    /// <summary>Resets the id, path, names, ways in and out, and the arrays and lists of <see cref="ClearOnlyArray"/>.</summary>
    public void ClearAll()
    {
        id = 0;
        AutoPath = false;
        HideExit = false;
        Path = "";
        Name = "";
        EnterObj = null;
        ExitObj = null;
        ClearOnlyArray();
    }

    /// <summary>Drops the item and character arrays and empties the entry conditions and events.</summary>
    public void ClearOnlyArray()
    {
        ItemOut = null;
        NpcIn = null;
        NpcOut = null;
        EnterCondition.Clear();
        Events.Clear();
    }
}
