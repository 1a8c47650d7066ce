using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Framework base over the engine's script component, with hooks that derived classes call themselves.</summary>
[LuaExport]
public class QuarryBehaviour : Behaviour
{
    public virtual void OnAwake()
    {
    }

    public virtual void Init()
    {
    }

    public virtual void OnUpdate(float deltaTime)
    {
    }

    public virtual void OnFixedUpdate()
    {
    }
}
