using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Base of the press effects a <see cref="KClick"/> shows on its control; every step is empty here.</summary>
[LuaExport]
public class UIEffectShow : Behaviour
{
    /// <summary>The control was pressed.</summary>
    public virtual void OnDown()
    {
    }

    /// <summary>The control is held.</summary>
    public virtual void OnPress()
    {
    }

    /// <summary>The control was released.</summary>
    public virtual void OnUp()
    {
    }

    /// <summary>The control became interactable (true) or not.</summary>
    public virtual void SetShowState(bool show)
    {
    }
}
