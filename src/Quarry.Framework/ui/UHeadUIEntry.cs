using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>A head bar: images whose fill shows health and mana.</summary>
[LuaExport]
public sealed class UHeadUIEntry : Behaviour
{
    public Image? hp;
    public Image? mp;
}
