using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Stands for a shared sub-layout in a window template: when the window loads, the children of a copy of <see cref="Obj"/> take its place.</summary>
[LuaExport]
public class UICommonObj : Behaviour
{
    /// <summary>The shared layout: a template or a live object.</summary>
    public EngineObject? Obj;
}
