using Quarry.Engine;

namespace Quarry.Framework;

// Provisional copy so this branch builds before the lead's singleton forms land; main's version wins on merge.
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
