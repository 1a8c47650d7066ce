namespace Quarry.Framework;

/// <summary>Plain framework object that converts to true when the reference is not null.</summary>
[Serializable]
[LuaExport]
public class QuarryObject
{
    public static implicit operator bool(QuarryObject? obj) => obj is not null;
}
